-- The battle camera's screen looks: B switches the bloom on and off, T the arcade television.
-- "BattleLooks=bloom,television" in config.txt starts the battle with them on (either name alone, or
-- both). The looks go onto the camera's object once the camera is there, and leave with the battle.
local ScreenLooks = {}

local Camera = CS.Kestrune.Platform.Rendering.Camera
local Engine = CS.Kestrune.Platform.Loop.Engine
local Key = CS.Kestrune.Platform.Input.Key
local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local F = CS.Framework

ScreenLooks.Keys = { bloom = Key.B, television = Key.T }

-- Whether "BattleLooks" names the look: whole names, apart by commas or spaces, in any case, so "nobloom" or
-- "bloomy" start nothing.
function ScreenLooks.Configured(name)
  local config = F.AppConst.Config
  local value = config ~= nil and config:get_Item("BattleLooks") or nil
  if type(value) ~= "string" then return false end
  for word in value:gmatch("[^,%s]+") do
    if word:lower() == name then return true end
  end
  return false
end

local function attach()
  local camera = Camera.Main
  if camera == nil then return false end
  local o = camera.SceneObject
  ScreenLooks.looks = {
    bloom = o:AddComponent(F.BloomOptimized),
    television = o:AddComponent(F.PostProcessingTV_ARCADERenderer),
  }
  for name, look in pairs(ScreenLooks.looks) do look.Enabled = ScreenLooks.Configured(name) end
  return true
end

function ScreenLooks.Enter()
  ScreenLooks.looks = nil
end

-- Each logic frame of the battle: attaches the looks when the camera has come, then reads the keys.
function ScreenLooks.Update()
  if ScreenLooks.looks == nil and not attach() then return end
  local input = Engine.Current.Input
  for name, key in pairs(ScreenLooks.Keys) do
    local look = ScreenLooks.looks[name]
    if input:WasKeyPressed(key) and look.IsAlive then
      look.Enabled = not look.Enabled
      Log.Info("battle: " .. name .. (look.Enabled and " on" or " off"))
    end
  end
end

function ScreenLooks.Leave()
  for _, look in pairs(ScreenLooks.looks or {}) do
    if look.IsAlive then SceneObject.Destroy(look) end
  end
  ScreenLooks.looks = nil
end

return ScreenLooks
