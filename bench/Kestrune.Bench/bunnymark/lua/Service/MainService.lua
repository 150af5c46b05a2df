-- The bunnymark's service tree: the configuration, then the bunnies.
local Service = require "Service.Service"

local MainService = { children = {} }

function MainService:OnServiceStart()
  coroutine.yield()
  Service:CreateService("ConfigService", self)
  Service:CreateService("BunnyService", self)
end

return MainService
