-- The objects the battle keeps ready by name. The host's skill tasks ask PopObj for skill trees (group
-- "battle"); a tree is read from its bundle once and the same asset is handed out after that (each run
-- builds its own tasks from it). An unknown name answers nil (one warning), and the asking task runs no tree for it.
local ObjectPreloader = { cache = {} }

local ExternalBehaviorTree = CS.Kestrune.Platform.BehaviourTrees.ExternalBehaviorTree

-- Which bundle holds each group's objects.
ObjectPreloader.Bundles = { battle = "demo" }

function ObjectPreloader.PopObj(name, group)
  local bundle = ObjectPreloader.Bundles[group]
  if bundle == nil or type(name) ~= "string" or name == "" then return nil end
  local key = group .. "/" .. name
  local cached = ObjectPreloader.cache[key]
  if cached == nil then
    local ok, asset = pcall(SL.Asset.LoadAssetSync, SL.Asset, ExternalBehaviorTree, bundle, name)
    if not ok or asset == nil then
      Log.Warning("ObjectPreloader: no " .. group .. " object '" .. name .. "' in bundle " .. bundle .. (ok and "" or ": " .. tostring(asset)))
    end
    cached = ok and asset or false
    ObjectPreloader.cache[key] = cached
  end
  return cached or nil
end

-- Drops what was read (a restart or a content update brings new assets).
function ObjectPreloader.Clear()
  ObjectPreloader.cache = {}
end

return ObjectPreloader
