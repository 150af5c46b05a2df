-- Reads "config.txt" (data folder first, then the packaged copy; plain or encrypted) and makes it the
-- current configuration. When it names a game server, logs in through the host's client and sends
-- one request; the answer arrives in Network.OnResponse.
local ConfigService = { children = {} }

local AppConst = CS.Framework.AppConst
local AppConfig = CS.Framework.AppConfig
local FileUtil = CS.Framework.FileUtil
local NetTools = CS.Framework.Network.NetTools

local function await(task)
  while not task.IsCompleted do coroutine.yield() end
  if task.IsFaulted then error(tostring(task.Exception), 0) end
  return task.Result
end

function ConfigService:OnServiceStart()
  local text = FileUtil.ReadOrDownloadFile("config.txt")
  if text == nil then
    Log.Warning("config.txt is missing; the demo runs offline")
    return
  end
  AppConst.Config = AppConfig(text, nil, nil)
  self.config = AppConst.Config
  Log.Info("config: app " .. tostring(self.config.AppVersion) .. ", assets " .. tostring(self.config:GetAssetVersion()))
  local address = self.config.FrontdAddress
  if address ~= nil and address ~= "" and self.config.FrontdPort > 0 then
    coroutine.frame.start(ConfigService.Login, self, address)
  end
end

-- Gateway, handshake, token line, then one framed request. A failure is logged; the demo goes on offline.
function ConfigService:Login(address)
  require "Network"
  local client = SL.Network.SocketCore
  local location = self.config.LoginServerAddress or ""
  local ok, err = pcall(function()
    local tcp = await(client:FrontdConnect(address, location, 2000))
    if tcp == nil then
      Log.Warning("game server: no gateway at " .. address)
      return
    end
    self.tcp = tcp
    local stream = tcp:GetStream()
    local token = await(client:CreateAuthenticationAsync(stream, "demo-player"))
    local line = NetTools.PackText(token)
    stream:Write(line, 0, #line)
    client:Connect(stream)
    Log.Info("game server: logged in")
    local request = NetTools.Pack(NetTools.StringToBytes("hello from the demo"))
    stream:Write(request, 0, #request)
  end)
  if not ok then Log.Warning("game server: " .. tostring(err)) end
end

function ConfigService:OnServiceStop()
  if self.tcp ~= nil then self.tcp:Dispose() end
end

return ConfigService
