-- The game server's packets, one call each, on the main thread, in the order they arrived.
local EventSystem = require "Logic.EventSystem"

Network = Network or { responses = 0 }

function Network.OnResponse(packet)
  Network.responses = Network.responses + 1
  Log.Info("network response " .. Network.responses .. ": " .. #packet .. " bytes")
  EventSystem.Fire("network_response", packet)
end

return Network
