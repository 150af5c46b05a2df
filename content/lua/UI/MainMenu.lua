-- The main menu's view table: the view "main_menu" is a ViewBinder naming "UI.MainMenu", so each menu
-- gets a fresh table from GetTable, with the fields its template lists (title, startButton,
-- settingsButton, the tips' text tables tip1..tip3, titleText and tipCount) already written in.
local Sounds = require "Logic.Sounds"

local MainMenuView = {}
MainMenuView.__index = MainMenuView

MainMenuView.Tips = { "P pauses, M mutes the music", "C rings the chime", "R restarts, Q quits" }

function MainMenuView:GetTable()
  return setmetatable({ listeners = {} }, MainMenuView)
end

function MainMenuView:OnInitialize()
  self.title.Text = self.titleText
  for i = 1, self.tipCount do
    self["tip" .. i]:Set(MainMenuView.Tips[i] or "")
  end
end

-- A click plays the click sound and runs the action in a frame routine, so it may wait on tasks.
function MainMenuView:Wire(button, action)
  local listener = function()
    Sounds.Click()
    coroutine.frame.start(action)
  end
  button.OnClick:AddListener(listener)
  self.listeners[#self.listeners + 1] = { button = button, listener = listener }
end

function MainMenuView:OnButtonRegister()
  local menu = require "Logic.MainMenu"
  self:Wire(self.startButton, menu.Start)
  self:Wire(self.settingsButton, menu.OpenSettings)
end

function MainMenuView:OnDestroy()
  for _, wired in ipairs(self.listeners) do
    if wired.button.IsAlive then wired.button.OnClick:RemoveListener(wired.listener) end
  end
  self.listeners = {}
end

return MainMenuView
