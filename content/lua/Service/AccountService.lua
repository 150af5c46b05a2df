-- The player's account: logs in through the host's account service (on the desktop its library
-- logs in one fixed local user), and masks the names players choose through the host's banned-word filter.
local AccountService = { children = {} }

local Environment = CS.System.Environment

-- The name shown at boot; the name input of the UI passes the player's own to MaskName.
AccountService.DemoName = "Hero-Ｎｏｏｂ-笨蛋"
-- How long, in real seconds, the boot's name waits for the banned-word data, which loads in the background.
AccountService.WaitSeconds = 10

-- The name as others see it, every banned word masked by "*"; nil while the word data is still loading.
function AccountService.MaskName(name)
  local words = SL.SensitiveWords
  if not words.Initialized then return nil end
  return words:Filter(name)
end

function AccountService:OnServiceStart()
  SL.TapTap:onInit()
  SL.TapTap:Login(function() Log.Info("account: logged in") end)
  coroutine.frame.start(AccountService.ShowDemoName, self)
end

function AccountService:ShowDemoName()
  local deadline = Environment.TickCount64 + AccountService.WaitSeconds * 1000
  while Environment.TickCount64 <= deadline do
    local masked = AccountService.MaskName(AccountService.DemoName)
    if masked ~= nil then
      Log.Info("account: name " .. AccountService.DemoName .. " shows as " .. masked)
      return
    end
    coroutine.yield()
  end
  Log.Warning("account: the banned-word data did not load; names cannot be checked")
end

return AccountService
