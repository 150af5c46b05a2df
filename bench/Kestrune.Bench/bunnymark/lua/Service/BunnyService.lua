-- The bunnymark: many sprites bouncing inside the view, each moved every frame with one call
-- (Transform:SetLocalPosition(x, y, z)), their positions kept in Lua so nothing is read back.
local Settings = require "Bunny.Settings"

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local SpriteRenderer = CS.Kestrune.Platform.Rendering.SpriteRenderer
local Sprite = CS.Kestrune.Platform.Rendering.Sprite

local BunnyService = { children = {} }

local Delta = 1 / 60
local HalfWidth, HalfHeight = 8.5, 4.75

function BunnyService:OnServiceStart()
  local sprite = SL.Asset:LoadAssetSync(Sprite, "demo", "orb")
  -- A fixed generator, so every run and the raw loop place the same bunnies.
  local seed = 1
  local function random()
    seed = (seed * 1103515245 + 12345) % 2147483648
    return seed / 2147483648
  end
  local bunnies = {}
  for i = 1, Settings.Count do
    local renderer = SceneObject("Bunny"):AddComponent(SpriteRenderer)
    renderer.Sprite = sprite
    local bunny = {
      transform = renderer.Transform,
      x = (random() * 2 - 1) * HalfWidth, y = (random() * 2 - 1) * HalfHeight,
      vx = (random() * 2 - 1) * 4, vy = (random() * 2 - 1) * 4,
    }
    bunny.transform:SetLocalPosition(bunny.x, bunny.y, 0)
    bunnies[i] = bunny
  end
  self.bunnies = bunnies
  Log.Info("bunnymark: " .. Settings.Count .. " sprites")
end

function BunnyService:OnServiceUpdate()
  if not Settings.Moving then return end
  local bunnies = self.bunnies
  for i = 1, #bunnies do
    local b = bunnies[i]
    local x, y = b.x + b.vx * Delta, b.y + b.vy * Delta
    if x < -HalfWidth or x > HalfWidth then b.vx = -b.vx end
    if y < -HalfHeight or y > HalfHeight then b.vy = -b.vy end
    b.x, b.y = x, y
    b.transform:SetLocalPosition(x, y, 0)
  end
end

return BunnyService
