-- The root of the scripts' service tree: the configuration first, then the demo, then its content update.
local Service = require "Service.Service"

local MainService = { children = {}, frames = 0 }

function MainService:OnServiceStart()
  self.time = SL.Time
  -- Like the host's own boot, the tree finishes starting one frame later.
  coroutine.yield()
  Service:CreateService("ConfigService", self)
  Service:CreateService("AccountService", self)
  Service:CreateService("DemoService", self)
  Service:CreateService("PatchService", self)
  self.ready = true
end

function MainService:OnServiceUpdate()
  self.frames = self.frames + 1
end

function MainService:OnServiceStop()
  Log.Info("lua service MainService stopped after " .. self.frames .. " frames")
end

return MainService
