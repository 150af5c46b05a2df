-- Battle effects in the demo scene: the camera service's follow camera on the block, a spark burst
-- from a pool and a ring of embers (which removes itself when its particles end) where the star lands, falling leaves from the pooled emitter, and a health bar over the
-- block that drains with the ticks and refills. Hit() (the chime) shakes the camera, plays a zoom
-- pulse and a short slow motion of the battle clocks.
local Await = require "Logic.Await"

local Effects = {}

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local EnemyHpBar = CS.Framework.EnemyHpBar
local ParticleSystem = CS.Kestrune.Platform.Particles.ParticleSystem
local CameraService = CS.Framework.Service.CameraService
local PoolEmpty = CS.Framework.Service.PoolEmptyBehavior
local PoolFull = CS.Framework.Service.PoolMaxEmptyBehavior

local function instantiate(name)
  return SceneObject.Instantiate(SL.Asset:LoadAssetSync(SceneObject, "demo", name), nil, false)
end

-- A frame routine: the camera template loads through the asset service.
function Effects.Open(block)
  -- The demo keeps its camera service to itself rather than in the locator, so the boot's service
  -- tree (and what a restart checks of it) stays the framework's own.
  local camera = CameraService()
  Effects.camera = camera
  Effects.block = block.Transform
  Await.Done(camera:Create(), "the battle camera", 10)
  Effects.ready = true
  Effects.Follow(Effects.target)

  SL.ObjectPool:CreateSceneObjectPool("spark", SL.Asset:LoadAssetSync(SceneObject, "demo", "spark_burst"), 2, 8, PoolEmpty.Grow, PoolFull.ReuseOldest)
  Effects.leaves = instantiate("leaves")
  Effects.bar = instantiate("hp_bar")
  Effects.bar.Transform:SetLocalPosition(0, 1.3, 0)
  Effects.hp = Effects.bar:GetComponent(EnemyHpBar)
  Effects.hp:Show(0.3)
  Log.Info("demo: effects ready")
end

function Effects.Burst(x, y)
  local burst = SL.ObjectPool:Spawn("spark")
  if burst then burst.Transform:SetLocalPosition(x, y, 0) end
  local ring = instantiate("spark_ring")
  ring.Transform:SetLocalPosition(x, y, 0)
  ring:GetComponent(ParticleSystem):Play()
end

-- Ten ticks drain the bar; the eleventh refills it.
function Effects.Tick(ticks)
  if Effects.hp then Effects.hp:SetValue(1 - (ticks % 11) / 10) end
end

function Effects.Hit()
  local camera = Effects.Camera()
  if not camera then return end
  camera:Shake("hit")
  camera:Scale("pulse")
  camera:SlowMotion("slow motion")
end

-- The camera service once its camera is placed and while it stands (a restart tears it down), else nil.
function Effects.Camera()
  local camera = Effects.ready and Effects.camera
  return camera and camera.Controller and camera.Controller.IsAlive and camera or nil
end

-- Points the camera at a transform (nil: back to the block), now or as soon as the camera is placed.
function Effects.Follow(target)
  Effects.target = target
  local camera = Effects.Camera()
  if camera == nil then return end
  camera:SetCameraTarget(target ~= nil and target.IsAlive and target or Effects.block)
end

function Effects.Close()
  if Effects.camera and Effects.camera.Camera then SceneObject.Destroy(Effects.camera.Camera.SceneObject) end
  if Effects.leaves then SceneObject.Destroy(Effects.leaves) end
  if Effects.bar then SceneObject.Destroy(Effects.bar) end
  Effects.camera, Effects.leaves, Effects.bar, Effects.hp = nil, nil, nil, nil
  Effects.ready, Effects.block, Effects.target = false, nil, nil
end

return Effects
