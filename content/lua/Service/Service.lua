-- The scripts' service framework: a tree of service tables, started inside frame routines and ticked by
-- the host's per-frame chunk. A service module may define OnServiceStart, OnServiceUpdate, OnServiceStop.
local Service = {}

-- Requires "Service.<name>", starts it (its OnServiceStart may yield frames) and appends it to parent.
function Service.CreateService(self, name, parent)
  local s = require("Service." .. name)
  s.name = name
  s.children = s.children or {}
  if parent then parent.children[#parent.children + 1] = s end
  if rawget(s, "OnServiceStart") then s:OnServiceStart() end
  s.started = true
  Log.Info("lua service " .. name .. " started")
  return s
end

-- The generic frame step: every started child, in creation order (children added now wait a frame).
function Service.OnServiceUpdate(s)
  if not s.started then return end
  local children = s.children
  for i = 1, #children do
    local child = children[i]
    Service.OnServiceUpdate(child)
    if rawget(child, "OnServiceUpdate") then child:OnServiceUpdate() end
  end
end

-- The generic stop: children from the last created to the first.
function Service.OnServiceStop(s)
  local children = s.children or {}
  for i = #children, 1, -1 do
    local child = children[i]
    Service.OnServiceStop(child)
    if rawget(child, "OnServiceStop") then child:OnServiceStop() end
  end
  s.started = false
end

return Service
