-- Reads "config.txt" (data folder first, then the packaged copy; plain or encrypted) and makes it the
-- current configuration. When it names a game server, logs in through the host's client and sends
-- one request; the answer arrives in Network.OnResponse, which this service feeds every frame.
local EventSystem = require "Logic.EventSystem"
local Await = require "Logic.Await"

local ConfigService = { children = {} }

-- What the demo says to a game server: who it is, the one request, and how long it waits for each step.
ConfigService.Token = "demo-player"
ConfigService.Request = "hello from the demo"
ConfigService.ConnectTimeout = 2000
ConfigService.StepSeconds = 10

local AppConst = CS.Framework.AppConst
local AppConfig = CS.Framework.AppConfig
local FileUtil = CS.Framework.FileUtil
local NetTools = CS.Framework.Network.NetTools

-- Waits in the frame routine until the task is done, at most StepSeconds of real time.
local function await(task, what)
  return Await.Result(task, what, ConfigService.StepSeconds)
end

-- The configuration, or nil and one error naming the file: a damaged config.txt (garbage, empty, a
-- truncated encrypted text) costs the online part, never the whole demo.
local function loadConfig()
  local ok, config = pcall(function()
    local text = FileUtil.ReadOrDownloadFile("config.txt")
    return text and AppConfig(text, nil, nil)
  end)
  if ok then return config, config == nil end
  local where = select(2, pcall(FileUtil.GetFilePath, "config.txt"))
  Log.Error("config.txt (" .. tostring(where) .. ") is not a configuration: " .. tostring(config) .. "; the demo runs offline")
  return nil, false
end

function ConfigService:OnServiceStart()
  local config, missing = loadConfig()
  if config == nil then
    if missing then Log.Warning("config.txt is missing (looked for " .. FileUtil.GetFilePath("config.txt") .. "); the demo runs offline") end
    return
  end
  -- Two copies may exist (data folder, packaged content): say which one this run reads.
  Log.Info("config: read " .. FileUtil.GetFilePath("config.txt"))
  AppConst.Config = config
  self.config = config
  Log.Info("config: app " .. tostring(self.config.AppVersion) .. ", assets " .. tostring(self.config:GetAssetVersion()))
  local address = self.config.FrontdAddress
  if address ~= nil and address ~= "" and self.config.FrontdPort > 0 then
    coroutine.frame.start(ConfigService.Login, self, address)
  end
end

-- Gateway, handshake, token line, then one framed request. Any failure is one warning; the demo goes on offline.
function ConfigService:Login(address)
  require "Network"
  local client = SL.Network.SocketCore
  local server = address .. ":" .. self.config.FrontdPort
  local ok, err = pcall(function()
    local tcp = await(client:FrontdConnect(address, self.config.LoginServerAddress or "", ConfigService.ConnectTimeout), "the gateway")
    if tcp == nil then error("the gateway at " .. server .. " did not let us in", 0) end
    self.tcp = tcp
    local stream = tcp:GetStream()
    local token = await(client:CreateAuthenticationAsync(stream, ConfigService.Token), "the login handshake")
    local line = NetTools.PackText(token)
    stream:Write(line, 0, #line)
    client:Connect(stream)
    self.client = client
    Log.Info("game server: logged in at " .. server)
    local request = NetTools.Pack(NetTools.StringToBytes(ConfigService.Request))
    stream:Write(request, 0, #request)
  end)
  if not ok then
    Log.Warning("game server: " .. tostring(err) .. "; the demo runs offline")
    self:Disconnect()
    return
  end

  self.onResponse = function(packet) Log.Info("game server: answered with " .. #packet .. " bytes") end
  -- What the server sent before it closed is still queued: it reaches Network.OnResponse before the client
  -- goes. A close and a disconnect in one frame are one loss.
  self.onLost = function()
    if self.client == nil then return end
    self:Dispatch()
    Log.Warning("game server: connection lost; the demo runs offline")
    self:Disconnect()
  end
  EventSystem.Add("network_response", self.onResponse)
  EventSystem.Add("network_close", self.onLost)
  EventSystem.Add("network_disconnect", self.onLost)
end

-- The scripts' side of the receive loop: hands this frame's packets to Network.OnResponse.
function ConfigService:OnServiceUpdate()
  self:Dispatch()
end

function ConfigService:Dispatch()
  if self.client == nil then return end
  local ok, err = pcall(self.client.DispatchResponse, self.client)
  if not ok then Log.Warning("game server: a response handler failed: " .. tostring(err)) end
end

function ConfigService:Disconnect()
  self.client = nil
  if self.tcp ~= nil then
    self.tcp:Dispose()
    self.tcp = nil
  end
end

function ConfigService:OnServiceStop()
  if self.onResponse ~= nil then
    EventSystem.Remove("network_response", self.onResponse)
    EventSystem.Remove("network_close", self.onLost)
    EventSystem.Remove("network_disconnect", self.onLost)
  end
  self:Disconnect()
end

return ConfigService
