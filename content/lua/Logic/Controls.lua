-- The demo's battle-style controls: the touch-control layer of bundle "ui" (a floating "Move" stick
-- on the left half of the screen, "Fire" and "Dodge" buttons), the host's input service polled once
-- a frame, and the player that they move. The keyboard drives the same stick through its key
-- simulation (arrows or WASD); Space fires and Left Shift dodges. While the main menu is open every
-- processor is silenced, so the menu's own keys and clicks do not move the player.
local MainMenu = require "Logic.MainMenu"

local Controls = {
  Speed = 5,          -- world units a second at full deflection
  DodgeDistance = 1.5,
  FirePeriod = 0.25,  -- seconds between shots while Fire is held
  Bounds = { 7, 4 },
}

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local SpriteRenderer = CS.Kestrune.Platform.Rendering.SpriteRenderer
local TextRenderer = CS.Kestrune.Platform.Rendering.TextRenderer
local Sprite = CS.Kestrune.Platform.Rendering.Sprite
local Vector3 = CS.System.Numerics.Vector3
local Engine = CS.Kestrune.Platform.Loop.Engine
local Key = CS.Kestrune.Platform.Input.Key
local TweenShortcuts = CS.Kestrune.Platform.Tweens.TweenShortcuts
local InputService = CS.Framework.Service.InputService
local InputController = CS.Framework.Input.InputController
local FTCInput = CS.Framework.TouchControls.FTCInput

local function clamp(v, limit)
  return math.max(-limit, math.min(limit, v))
end

function Controls.Open()
  local template = SL.Asset:LoadAssetSync(SceneObject, "ui", "controls")
  if template == nil then
    Log.Warning("demo: no touch controls in bundle ui")
    return
  end
  Controls.layer = SceneObject.Instantiate(template, nil, false)
  Controls.fire = FTCInput.Get("Fire")
  Controls.dodge = FTCInput.Get("Dodge")
  Controls.fireButton = InputController.InputButtonProcessor()
  Controls.dodgeButton = InputController.InputButtonProcessor()

  -- The service gets its frames from here; the controller takes in the controls registered so far.
  Controls.input = InputService()
  Controls.input:OnServiceStart()
  SL.Input = Controls.input
  SL.Input:AddController()

  local player = SceneObject("Player"):AddComponent(SpriteRenderer)
  player.Sprite = SL.Asset:LoadAssetSync(Sprite, "demo", "player")
  player.SceneObject.Transform.LocalPosition = Vector3(0, -2.5, 0)
  Controls.player = player
  -- Under the demo's own help lines, in the same screen text.
  Controls.help = SceneObject("ControlsHelp"):AddComponent(TextRenderer)
  Controls.help.SceneObject.Transform.LocalPosition = Vector3(24, 144, 0)
  Controls.help.FontSize = 20
  Controls.help.Text = "Move: drag on the left half, arrows or WASD   Space fire   Shift dodge"
  Controls.shots = 0
  Log.Info("demo: controls ready")
end

function Controls.Update()
  if Controls.input == nil then return end
  InputController.IsActive = MainMenu.menu == nil
  local keys = Engine.Current.Input
  Controls.fireButton:Update(Controls.fire.IsPressed or keys:IsKeyHeld(Key.Space))
  Controls.dodgeButton:Update(Controls.dodge.IsPressed or keys:IsKeyHeld(Key.LeftShift))
  Controls.input:OnServiceUpdate()

  local move = SL.Input.Controller:GetButton("Move").Value
  local transform = Controls.player.SceneObject.Transform
  local p = transform.LocalPosition
  local step = Controls.Speed * Engine.Current.Time.DeltaTime
  local x, y = p.X + move.X * step, p.Y + move.Y * step
  if Controls.dodgeButton.OnPressed and (move.X ~= 0 or move.Y ~= 0) then
    local length = math.sqrt(move.X * move.X + move.Y * move.Y)
    x = x + move.X / length * Controls.DodgeDistance
    y = y + move.Y / length * Controls.DodgeDistance
  end
  transform.LocalPosition = Vector3(clamp(x, Controls.Bounds[1]), clamp(y, Controls.Bounds[2]), 0)

  if Controls.fireButton:OnPressedForSeveralSeconds(Controls.FirePeriod, false) then Controls.Fire() end
end

-- A shot: the player swells and settles.
function Controls.Fire()
  Controls.shots = Controls.shots + 1
  local transform = Controls.player.SceneObject.Transform
  if Controls.recoil then Controls.recoil:Kill(false) end
  transform.LocalScale = Vector3(1.3, 1.3, 1)
  Controls.recoil = TweenShortcuts.ScaleTo(transform, Vector3(1, 1, 1), 0.15)
end

function Controls.Close()
  if Controls.input == nil then return end
  SL.Input:RemoveController()
  Controls.input:OnServiceStop()
  SL.Input = nil
  InputController.IsActive = true
  SceneObject.Destroy(Controls.layer)
  SceneObject.Destroy(Controls.player.SceneObject)
  SceneObject.Destroy(Controls.help.SceneObject)
  Controls.input = nil
end

return Controls
