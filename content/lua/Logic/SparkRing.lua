-- The table of one ember ring (demo/spark_ring). The ring's particle system is made a one-shot by its
-- ParticleCallBack, which calls Particle_CallBack here once the last ember has died.
local SparkRing = {}
SparkRing.__index = SparkRing

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local reported = false

-- The object binder asks each new ring for its own table.
function SparkRing:GetTable()
  return setmetatable({}, SparkRing)
end

function SparkRing:Particle_CallBack()
  if not reported then
    reported = true
    Log.Info("demo: spark ring faded")
  end
  SceneObject.Destroy(self.gameObject)
end

return SparkRing
