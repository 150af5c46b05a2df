-- Updates the game's content from the server named by "ResUpdateUrl" in config.txt: compares the
-- server's files.txt with the local one, downloads the files that differ, installs them into the data
-- folder and restarts, so the new scripts and assets boot. Shows which version runs.
local Await = require "Logic.Await"

local PatchService = { children = {} }

-- The version of these scripts; the asset version is the text asset "version" of bundle "demo".
PatchService.ScriptsVersion = 1
PatchService.StepSeconds = 60

local AppConst = CS.Framework.AppConst
local Util = CS.Framework.Util
local FileUtil = CS.Framework.FileUtil
local Downloader = CS.Framework.Downloader
local UpdateInstall = CS.Framework.UpdateInstall
local AutoInitialize = CS.Framework.AutoInitialize
local HttpRequest = CS.Kestrune.Platform.Http.HttpRequest
local HttpRequestState = CS.Kestrune.Platform.Http.HttpRequestState
local Uri = CS.System.Uri
local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local TextRenderer = CS.Kestrune.Platform.Rendering.TextRenderer
local TextAsset = CS.Kestrune.Platform.Content.TextAsset
local Vector3 = CS.System.Numerics.Vector3

local function await(task, what)
  Await.Done(task, what, PatchService.StepSeconds)
end

-- The body of a small file (the list), kept whole by the request.
local function fetch(url)
  local request = HttpRequest(Uri(url), nil, nil)
  request:Send()
  while not request.IsFinal do coroutine.yield() end
  local response = request.Response
  if request.State ~= HttpRequestState.Finished or response == nil or response.StatusCode ~= 200 then
    error(url .. " could not be fetched (" .. tostring(request.State) .. ")", 0)
  end
  return response.DataAsText
end

-- files.txt: one "path|md5|size" line per file.
local function digests(text)
  local list = {}
  for line in (text or ""):gmatch("[^\r\n]+") do
    local path, md5 = line:match("^([^|]+)|([^|]+)")
    if path then list[path] = md5 end
  end
  return list
end

function PatchService:OnServiceStart()
  local assets = SL.Asset:LoadAssetSync(TextAsset, "demo", "version")
  local text = "scripts v" .. PatchService.ScriptsVersion .. "  assets v" .. (assets and assets.Text or "?")
  self.label = SceneObject("Version"):AddComponent(TextRenderer)
  self.label.SceneObject.Transform.LocalPosition = Vector3(24, 116, 0)
  self.label.FontSize = 20
  self.label.Text = text
  Log.Info("demo: " .. text)

  local base = AppConst.Config and AppConst.Config.ResUpdateUrl
  if base ~= nil and base ~= "" then coroutine.frame.start(PatchService.Check, self, base) end
end

function PatchService:Check(base)
  local ok, err = pcall(function()
    local remoteList = fetch(base .. "files.txt")
    local remote = digests(remoteList)
    local current = digests(FileUtil.ReadOrDownloadFile("files.txt"))
    local changed = {}
    for path, md5 in pairs(remote) do
      if current[path] ~= md5 then changed[#changed + 1] = path end
    end
    table.sort(changed)
    if #changed == 0 then
      Log.Info("update: up to date")
      return
    end

    Log.Info("update: " .. #changed .. " files differ from " .. base)
    local folder = Util.DownloadPath
    local downloader = Downloader(folder)
    for _, path in ipairs(changed) do downloader:AddTask(base .. path, path, remote[path]) end
    await(downloader:Download(), "the download")
    if not downloader.IsSuccess then error("the download did not finish", 0) end

    -- The new configuration is one of the downloaded files when it changed; else the current one stays.
    local config = FileUtil.ReadOrDownloadFile(remote["config.txt"] ~= current["config.txt"] and folder .. "config.txt" or "config.txt")
    await(UpdateInstall.Install(changed, Util.DataPath, folder, config, remoteList), "the install")
    Log.Info("update: installed " .. #changed .. " files; restarting")
    self.restarting = true
  end)
  if not ok then Log.Warning("update: " .. tostring(err) .. "; the demo goes on with what it has") end
  -- Restarted from here, outside the protected call: the restart stops this service tree.
  if self.restarting then AutoInitialize.Restart() end
end

return PatchService
