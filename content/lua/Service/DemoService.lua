-- The demo: a green block at the centre, red orbs from a pool circling it on the "Root" clock, a
-- yellow star that an event moves each second (its animator pulses it and spins it at each hop), and
-- the frame rate and "Root" time as text.
-- Music plays from the start. Keys: P pauses and resumes "Root" (with a click, lower while paused),
-- A HUD in the bottom-right corner shows a Chinese title, a button that counts clicks and the score.
-- At the start a main menu (Logic/MainMenu.lua) fades in over the scene; its Start button closes it
-- and enters the battle (Logic/Battle.lua, its effects in Logic/BattleEffects.lua).
-- The player (a cyan disc) moves with the "Move" stick on the left half of the screen, the mouse or
-- the arrow keys and WASD; Fire (or Space) and Dodge (or Left Shift) act (Logic/Controls.lua).
-- M turns the music off and on, C plays a chime (the block bounces with it), R restarts the host,
-- F1 opens and closes the debug overlay (Logic/DebugOverlay.lua), Escape or Q quits.
-- Battle effects (Logic/Effects.lua): the camera follows the block and shakes with the chime, sparks
-- burst where the star lands, leaves fall, and a health bar over the block drains with the ticks.
local EventSystem = require "Logic.EventSystem"
local Sounds = require "Logic.Sounds"
local MainMenu = require "Logic.MainMenu"
local Controls = require "Logic.Controls"
local DebugOverlay = require "Logic.DebugOverlay"
local Battle = require "Logic.Battle"
local Effects = require "Logic.Effects"

local DemoService = { children = {}, frames = 0, ticks = 0 }

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local SpriteRenderer = CS.Kestrune.Platform.Rendering.SpriteRenderer
local TextRenderer = CS.Kestrune.Platform.Rendering.TextRenderer
local Sprite = CS.Kestrune.Platform.Rendering.Sprite
local Vector3 = CS.System.Numerics.Vector3
local Engine = CS.Kestrune.Platform.Loop.Engine
local Key = CS.Kestrune.Platform.Input.Key
local Timekeeper = CS.Kestrune.Platform.Clocks.Timekeeper
local Animator = CS.Kestrune.Platform.Animation.Animator
local AnimatorController = CS.Kestrune.Platform.Content.AnimatorController
local TweenShortcuts = CS.Kestrune.Platform.Tweens.TweenShortcuts
local Ease = CS.Kestrune.Platform.Tweens.Ease
local AutoInitialize = CS.Framework.AutoInitialize
local PoolEmpty = CS.Framework.Service.PoolEmptyBehavior
local PoolFull = CS.Framework.Service.PoolMaxEmptyBehavior
local Label = CS.Kestrune.Platform.UI.Label
local Button = CS.Kestrune.Platform.UI.Controls.Button
local BattleHudViewModel = CS.Framework.BattleHudViewModel

DemoService.OrbCount = 4
DemoService.PlayerHealth = 100
DemoService.OrbRadius = 2.5
DemoService.StarSpots = { { -4, 2 }, { 4, 2 }, { 4, -2 }, { -4, -2 } }

local function sprite(name)
  return SL.Asset:LoadAssetSync(Sprite, "demo", name)
end

local function place(obj, x, y)
  obj.Transform:SetLocalPosition(x, y, 0)
end

local function label(name, y, size)
  local text = SceneObject(name):AddComponent(TextRenderer)
  place(text.SceneObject, 24, y)
  text.FontSize = size
  return text
end

function DemoService:OnServiceStart()
  self.root = Timekeeper.Clock("Root")

  local block = SceneObject("Block"):AddComponent(SpriteRenderer)
  block.Sprite = sprite("block")
  self.block = block

  local template = SL.Asset:LoadAssetSync(SceneObject, "demo", "orb")
  SL.ObjectPool:CreateSceneObjectPool("orb", template, DemoService.OrbCount, 16, PoolEmpty.Grow, PoolFull.ReuseOldest)
  self.orbs = {}
  for i = 1, DemoService.OrbCount do
    local orb = SL.ObjectPool:Spawn("orb")
    orb:GetComponent(SpriteRenderer).Sprite = sprite("orb")
    self.orbs[i] = orb
  end

  self.star = SceneObject("Star"):AddComponent(SpriteRenderer)
  self.star.Sprite = sprite("star")
  self.starAnimator = self.star.SceneObject:AddComponent(Animator)
  self.starAnimator.Controller = SL.Asset:LoadAssetSync(AnimatorController, "demo", "star")
  self.spot = 1
  self:MoveStar()

  self.title = label("Title", 20, 32)
  self.title.Text = "Kestrune demo"
  self.status = label("Status", 60, 20)
  self.help = label("Help", 88, 20)
  self.help.Text = "P pause  M music  C chime  R restart  Esc/Q quit"

  -- The host's event bus carries the once-a-second tick; the scripts' own bus passes it on.
  self.onTick = function()
    self.ticks = self.ticks + 1
    self:ShowScore()
    self:TickPlayer()
    Effects.Tick(self.ticks)
    EventSystem.Fire("demo_tick", self.ticks)
    return true
  end
  SL.Event:Register("demo_tick", self.onTick)
  EventSystem.Add("demo_tick", function() self:MoveStar() end)
  self:OpenHud()
  Controls.Open()
  coroutine.frame.start(DemoService.Ticker, self)
  coroutine.frame.start(Sounds.Start)
  MainMenu.OnStart = function() self:EnterBattle() end
  if DemoService.StartsInBattle() then self:EnterBattle() else coroutine.frame.start(MainMenu.Open) end
  coroutine.frame.start(Effects.Open, block)
  self:Layout()
  Log.Info("demo: " .. DemoService.OrbCount .. " orbs spawned")
end

-- The HUD is a UI template of bundle "ui": a canvas in the screen's bottom-right corner. Its button
-- counts clicks; its score label shows the ticks and the clicks. The player's card beside it follows the
-- "BattleHud" view model, registered before the HUD wakes so its bindings find their values.
function DemoService:OpenHud()
  self.player = BattleHudViewModel.Register().Character
  self.player.Name.Value = "Kestrel"
  self.player.Health.Current.Value = DemoService.PlayerHealth
  local template = SL.Asset:LoadAssetSync(SceneObject, "ui", "hud")
  self.hud = SceneObject.Instantiate(template, nil, false)
  local panel = self.hud.Transform:Find("Panel")
  self.score = panel:Find("Score"):GetComponent(Label) -- an SdfLabel is a Label
  self.clicks = 0
  self.button = panel:Find("Button"):GetComponent(Button)
  self.onClick = function()
    self.clicks = self.clicks + 1
    Sounds.Click()
    self:ShowScore()
  end
  self.button.OnClick:AddListener(self.onClick)
  -- Pointer input reaches the button through the event system the UI service placed at the boot.
end

-- Each tick the player loses a little health and heals at the bottom; the charge lights burn on
-- every other tick.
function DemoService:TickPlayer()
  local health = self.player.Health.Current
  health.Value = health.Value > 10 and health.Value - 10 or DemoService.PlayerHealth
  self.player.XuliAvailable.Value = self.ticks % 2 == 0
end

function DemoService:ShowScore()
  self.score.Text = string.format("分数 %d  点击 %d", self.ticks, self.clicks)
end

-- A frame routine on the "Root" clock: it waits while the game is paused.
function DemoService:Ticker()
  while not self.stopped do
    coroutine.frame.wait(1)
    if self.stopped then return end
    SL.Event:Post("demo_tick")
  end
end

function DemoService:MoveStar()
  local landed = self.star.Transform.Position
  -- Hidden (the battle is on), the star still hops but leaves no sparks.
  if self.ticks > 0 and self.star.SceneObject.ActiveInHierarchy then Effects.Burst(landed.X, landed.Y) end
  local spot = DemoService.StarSpots[self.spot]
  place(self.star.SceneObject, spot[1], spot[2])
  self.starAnimator:SetTrigger("Hop")
  self.spot = self.spot % #DemoService.StarSpots + 1
end

-- Orbs sit on a circle, turning with the "Root" clock's scaled time, so a pause stops them.
function DemoService:Layout()
  local t = self.root.Time
  for i, orb in ipairs(self.orbs) do
    local angle = t + (i - 1) * 2 * math.pi / #self.orbs
    place(orb, DemoService.OrbRadius * math.cos(angle), DemoService.OrbRadius * math.sin(angle))
  end
end

-- A tween out and one back: the block swells with the chime and settles.
function DemoService:Bounce()
  local transform = self.block.Transform
  if self.bounce then self.bounce:Kill(false) end
  self.bounce = TweenShortcuts.ScaleTo(transform, Vector3(1.3, 1.3, 1), 0.12)
  self.bounce:OnComplete(function()
    self.bounce = TweenShortcuts.ScaleTo(transform, Vector3(1, 1, 1), 0.25):SetEase(Ease.OutBack)
  end)
end

function DemoService:OnServiceUpdate()
  self.frames = self.frames + 1
  self:Layout()
  Controls.Update()
  self.status.Text = string.format("%.0f fps   Root %.2f s%s", SL.Time.Fps, self.root.Time, SL.Time.IsPausing and "   paused" or "")

  local input = Engine.Current.Input
  if input:WasKeyPressed(Key.P) then
    if SL.Time.IsPausing then SL.System:ResumeGame() else SL.System:PauseGame() end
    Sounds.SetClickTone(SL.Time.IsPausing)
    Sounds.Click()
  elseif input:WasKeyPressed(Key.M) then
    Sounds.Click()
    Sounds.ToggleMusic()
  elseif input:WasKeyPressed(Key.C) then
    Sounds.Chime(function() Log.Info("demo: chime finished") end)
    self:Bounce()
    Effects.Hit()
  elseif input:WasKeyPressed(Key.F1) then
    coroutine.frame.start(DebugOverlay.Toggle)
  elseif input:WasKeyPressed(Key.R) then
    Log.Info("demo: restart")
    AutoInitialize.Restart()
  elseif input:WasKeyPressed(Key.Escape) or input:WasKeyPressed(Key.Q) then
    Log.Info("demo: quit")
    Engine.Current:RequestQuit()
  end
end

-- "DemoStart=battle" in config.txt skips the menu and opens on the fight (a window screenshot of the
-- battle needs no clicks).
function DemoService.StartsInBattle()
  local config = CS.Framework.AppConst.Config
  return config ~= nil and config:get_Item("DemoStart") == "battle"
end

-- The menu's Start button leads into the battle (Logic/Battle.lua); the orbs and the star make room
-- for it, and the block stays as the arena's centrepiece.
function DemoService:EnterBattle()
  self.star.SceneObject:SetActive(false)
  for _, orb in ipairs(self.orbs) do orb:SetActive(false) end
  Battle.Enter(Controls.player and Controls.player.SceneObject)
end

function DemoService:OnServiceStop()
  self.stopped = true
  Battle.Leave()
  MainMenu.OnStart = nil
  MainMenu.Forget()
  Controls.Close()
  DebugOverlay.Forget()
  Effects.Close()
  SL.Event:Unregister("demo_tick", self.onTick)
  self.button.OnClick:RemoveListener(self.onClick)
  SceneObject.Destroy(self.hud)
  Log.Info("demo: stopped after " .. self.frames .. " frames")
end

return DemoService
