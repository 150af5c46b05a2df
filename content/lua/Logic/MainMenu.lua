-- The demo's main menu and its settings dialog, opened through the UI service (SL.UI) from the views
-- "main_menu" and "settings" of the bundle "ui". The menu fades in over the running scene in layer
-- Normal; its view table ("UI.MainMenu") wires its buttons: Start fades it out and destroys it; Settings
-- opens the dialog in layer Dialog, whose Close button closes it again. Every step runs in a frame
-- routine and waits for the host's tasks there. The dialog's "Gallery" tab gets its cards from a view
-- pool, one page each, the page dots to match, and an animated badge decoded from the bundle's GIF.
local Sounds = require "Logic.Sounds"

local MainMenu = {}

MainMenu.Bundle = "ui"
MainMenu.MenuView = "main_menu"
MainMenu.SettingsView = "settings"
-- The root UI loads in the first frames of the boot; a content without it should not stall a routine.
MainMenu.ReadyFrames = 600
MainMenu.GalleryPages = 6
MainMenu.Badge = "badge"

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local Button = CS.Kestrune.Platform.UI.Controls.Button
local UIWindow = CS.Framework.UIWindow
local UIViewPool = CS.Framework.UIViewPool
local UIScrollViewPaging = CS.Framework.UIScrollViewPaging
local UIPagingBinding = CS.Framework.UIPagingBinding
local TavikImage = CS.Framework.TavikImage
local Label = CS.Kestrune.Platform.UI.Label
local TextAsset = CS.Kestrune.Platform.Content.TextAsset

-- Yields until the task ends; its result, or nil and the reason when it failed.
local function await(task)
  while not task.IsCompleted do coroutine.yield() end
  if task.IsFaulted then
    local e = task.Exception
    return nil, tostring((e.InnerException or e).Message)
  end
  return task.Result
end

local function ready()
  for _ = 1, MainMenu.ReadyFrames do
    if SL.UI.Initialized then return true end
    coroutine.yield()
  end
  return false
end

-- Creates a view hidden in the layer ("Normal", "Dialog" or "Debug"), then fades it in.
local function open(asset, layer)
  local view, err = await(SL.UI:CreateView(MainMenu.Bundle, asset, layer, false))
  if view == nil then
    Log.Error("demo: cannot open " .. asset .. ": " .. tostring(err))
    return nil
  end
  view:GetComponent(UIWindow):Appear(true)
  return view
end

-- Fades the view out and destroys it once the fade ends.
local function close(view)
  if view == nil or not view.IsAlive then return end
  await(view:GetComponent(UIWindow):Disappear(true))
  SceneObject.Destroy(view)
end

local function onClick(view, name, action)
  local button = view.Transform:Find(name):GetComponent(Button)
  button.OnClick:AddListener(function()
    Sounds.Click()
    coroutine.frame.start(action)
  end)
end

-- In a frame routine: opens the menu once the root UI is there.
function MainMenu.Open()
  if not ready() then
    Log.Warning("demo: the UI never became ready; no menu")
    return
  end
  local menu = open(MainMenu.MenuView, "Normal")
  if menu == nil then return end
  MainMenu.menu = menu
  Log.Info("demo: menu open")
end

function MainMenu.Start()
  local menu = MainMenu.menu
  if menu == nil then return end
  MainMenu.menu = nil
  MainMenu.CloseSettings()
  close(menu)
  Log.Info("demo: menu closed")
  if MainMenu.OnStart ~= nil then MainMenu.OnStart() end
end

-- One card per page from the pager's pool, the dots to match, and the badge playing from its bytes.
local function fillGallery(dialog)
  local gallery = dialog.Transform:Find("TabView/Pages/GalleryPage")
  local cards = gallery:Find("Pager/Cards"):GetComponent(UIViewPool)
  for n = 1, MainMenu.GalleryPages do
    local card = cards:AddView(nil)
    card.Transform:Find("Label"):GetComponent(Label).Text = "Card " .. n
  end
  gallery:Find("Pager"):GetComponent(UIScrollViewPaging).TotalPages = MainMenu.GalleryPages
  gallery:Find("Dots"):GetComponent(UIPagingBinding):SetTotal(MainMenu.GalleryPages)
  local badge = SL.Asset:LoadAssetSync(TextAsset, MainMenu.Bundle, MainMenu.Badge)
  if badge == nil then
    Log.Warning("demo: no badge in the bundle " .. MainMenu.Bundle)
    return
  end
  gallery:Find("Badge"):GetComponent(TavikImage):SetGifFromBytes(badge.Bytes, true)
end

function MainMenu.OpenSettings()
  if MainMenu.settings ~= nil then return end
  MainMenu.settings = true
  local dialog = open(MainMenu.SettingsView, "Dialog")
  if dialog == nil then
    MainMenu.settings = nil
    return
  end
  MainMenu.settings = dialog
  fillGallery(dialog)
  Log.Info("demo: settings open")
  onClick(dialog, "Close", MainMenu.CloseSettings)
end

function MainMenu.CloseSettings()
  local dialog = MainMenu.settings
  if type(dialog) ~= "userdata" then return end
  MainMenu.settings = nil
  close(dialog)
  Log.Info("demo: settings closed")
end

-- The views live under the root UI, which the UI service destroys when it stops; this only forgets them.
function MainMenu.Forget()
  MainMenu.menu = nil
  MainMenu.settings = nil
end

return MainMenu
