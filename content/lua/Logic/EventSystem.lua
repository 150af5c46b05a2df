-- The scripts' own event bus: listeners by event name, called in the order they were added. The host
-- fires "network_close" and "network_disconnect" here; the demo fires its own events too.
local EventSystem = { listeners = {} }

function EventSystem.Add(name, fn)
  local list = EventSystem.listeners[name]
  if list == nil then
    list = {}
    EventSystem.listeners[name] = list
  end
  list[#list + 1] = fn
end

function EventSystem.Remove(name, fn)
  local list = EventSystem.listeners[name] or {}
  for i = #list, 1, -1 do
    if list[i] == fn then table.remove(list, i) end
  end
end

-- Listeners added during a Fire are called from the next Fire on.
function EventSystem.Fire(name, ...)
  local list = EventSystem.listeners[name]
  if list == nil then return 0 end
  local count = #list
  for i = 1, count do
    local ok, err = pcall(list[i], ...)
    if not ok then Log.Error("event " .. name .. " listener failed: " .. tostring(err)) end
  end
  return count
end

return EventSystem
