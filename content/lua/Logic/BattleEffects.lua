-- The battle's effects (Logic/Battle.lua calls the hooks at the bottom): the demo's camera follows the
-- player; every goblin wears a health bar; a lock-on ring marks the goblin a swing would hit; in turn
-- the goblins show a warning, then shoot a pooled bullet at the player whose sprite frames grow, fly
-- and burst on the player, a wall, a pillar or a crate; a goblin about to strike wears the same warning
-- (its brain's wind-up); a swing, a blow or a bullet that lands flashes and
-- shakes the camera; a broken crate bursts into splinters; leaves fall over the arena; when the last
-- goblin falls the camera zooms in a pulse and time slows. A hook that fails is logged once and the
-- battle goes on without its effect.
local Effects = require "Logic.Effects"

local BattleEffects = {}

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local Animator = CS.Kestrune.Platform.Animation.Animator
local Physics2D = CS.Kestrune.Platform.Physics.Physics2D
local V2 = CS.System.Numerics.Vector2
local F = CS.Framework
local PoolEmpty = F.Service.PoolEmptyBehavior
local PoolFull = F.Service.PoolMaxEmptyBehavior

BattleEffects.Group = "battle"
BattleEffects.AttackEvery = 1.5   -- seconds of the "Sandbox" clock between two goblins' shots
BattleEffects.WarningTime = 0.6   -- the warning shows this long before the shot
BattleEffects.BulletSpeed = 5
BattleEffects.BulletLife = 3
BattleEffects.BulletEndTime = 0.3 -- the burst frames play this long before the bullet goes back
BattleEffects.HitRadius = 0.5
BattleEffects.LockRange = 3.5
BattleEffects.BarHeight = 0.75
-- Pool, template, initial and largest size.
BattleEffects.MaxBullets = 12
BattleEffects.Pools = {
  { "battle_bullet", "bullet", 4, BattleEffects.MaxBullets },
  { "battle_hit", "hit_flash", 4, 12 },
  { "battle_burst", "box_burst", 1, 4 },
  { F.EnemyWarning.PoolName, "warning", 2, 6 },
}

local function template(name)
  return SL.Asset:LoadAssetSync(SceneObject, "demo", name)
end

local function distance(ax, ay, bx, by)
  local dx, dy = bx - ax, by - ay
  return math.sqrt(dx * dx + dy * dy), dx, dy
end

function BattleEffects.Spawn(pool, x, y)
  local o = SL.ObjectPool:Spawn(pool)
  if o then o.Transform:SetPosition(x, y, 0) end
  return o
end

local function camera()
  return Effects.Camera()
end

local function flash(x, y)
  BattleEffects.Spawn("battle_hit", x, y)
end

local function shake(name)
  local c = camera()
  if c then c:Shake(name) end
end

-- Goblins in a stable order (by name), so they take turns shooting.
local function goblins(battle)
  local list = {}
  for enemy, state in pairs(battle.enemies) do list[#list + 1] = { enemy = enemy, state = state, name = enemy.SceneObject.Name } end
  table.sort(list, function(a, b) return a.name < b.name end)
  return list
end

local function addBar(enemy)
  local bar = SceneObject.Instantiate(template("hp_bar"), enemy.SceneObject.Transform, false)
  bar.Transform:SetLocalPosition(0, BattleEffects.BarHeight, 0)
  bar.Transform:SetLocalScale(0.5, 1, 1)
  local hp = bar:GetComponent(F.EnemyHpBar)
  hp:Show(0.3)
  return hp
end

local function enter(battle)
  BattleEffects.battle = battle
  BattleEffects.failed = {}
  BattleEffects.bullets, BattleEffects.bars, BattleEffects.order = {}, {}, goblins(battle)
  BattleEffects.nextShot, BattleEffects.turn, BattleEffects.aiming, BattleEffects.warnings = BattleEffects.AttackEvery, 0, false, {}
  BattleEffects.playerHits, BattleEffects.shots = 0, 0
  for _, p in ipairs(BattleEffects.Pools) do
    SL.ObjectPool:CreateSceneObjectPool(p[1], BattleEffects.Group, template(p[2]), p[3], p[4], PoolEmpty.Grow, PoolFull.ReuseOldest)
  end
  for _, g in ipairs(BattleEffects.order) do BattleEffects.bars[g.enemy] = addBar(g.enemy) end

  local lock = SceneObject.Instantiate(template("lock_on"), battle.root.Transform, false)
  BattleEffects.lock = lock:GetComponent(F.LockingEnemy)
  BattleEffects.lockFollow = lock:GetComponent(F.FollowTarget)
  BattleEffects.lock:Disappear()

  SceneObject.Instantiate(template("battle_leaves"), battle.root.Transform, false)

  Effects.Follow(battle.playerTransform)
end

-- The nearest live goblin in reach of the player wears the lock-on ring.
local function updateLock(px, py)
  local best, bestDistance
  for enemy, state in pairs(BattleEffects.battle.enemies) do
    local x, y = state.transform:GetPosition()
    local d = distance(px, py, x, y)
    if d <= BattleEffects.LockRange and (bestDistance == nil or d < bestDistance) then best, bestDistance = state.transform, d end
  end
  if best then
    BattleEffects.lockFollow.target = best
    BattleEffects.lock:Appear()
  else
    BattleEffects.lock:Disappear()
  end
end

local function nextShooter()
  local order = BattleEffects.order
  for _ = 1, #order do
    BattleEffects.turn = BattleEffects.turn % #order + 1
    local g = order[BattleEffects.turn]
    if BattleEffects.battle.enemies[g.enemy] then return g end
  end
  return nil
end

-- A warning marker over `transform` for WarningTime; `done` (if any) runs as it goes. False when the
-- pool gave none.
local function warn(transform, done)
  local w = BattleEffects.Spawn(F.EnemyWarning.PoolName, transform:GetPosition())
  if w == nil then return false end
  w:GetComponent(F.FollowTarget).target = transform
  w:GetComponent(Animator):SetBool("IsShow", true)
  local warnings = BattleEffects.warnings
  warnings[#warnings + 1] = { object = w, left = BattleEffects.WarningTime, done = done }
  return true
end

local function updateWarnings(dt)
  local warnings = BattleEffects.warnings
  for i = #warnings, 1, -1 do
    local w = warnings[i]
    w.left = w.left - dt
    if w.left <= 0 then
      table.remove(warnings, i)
      -- The warning's own component returns it to its pool once "IsShow" is off.
      w.object:GetComponent(Animator):SetBool("IsShow", false)
      if w.done then w.done() end
    end
  end
end

-- A bullet from (x, y) toward (tx, ty); it bursts on the player, a wall or a pillar, or when its time is up.
local function shoot(x, y, tx, ty)
  local d, dx, dy = distance(x, y, tx, ty)
  -- Past the pool's size a new bullet would take over one still in flight.
  if d < 1e-4 or #BattleEffects.bullets >= BattleEffects.MaxBullets then return end
  local o = BattleEffects.Spawn("battle_bullet", x, y)
  if o == nil then return end
  BattleEffects.shots = BattleEffects.shots + 1
  BattleEffects.bullets[#BattleEffects.bullets + 1] = {
    object = o, anim = o:GetComponent(F.BulletAnimEffect), vx = dx / d * BattleEffects.BulletSpeed, vy = dy / d * BattleEffects.BulletSpeed,
    life = BattleEffects.BulletLife, ending = nil,
  }
end

-- The shooter's warning holds the next turn back until its bullet is off.
local function updateAttacks(dt)
  if BattleEffects.aiming then return end
  BattleEffects.nextShot = BattleEffects.nextShot - dt
  if BattleEffects.nextShot > 0 then return end
  BattleEffects.nextShot = BattleEffects.AttackEvery
  local g = nextShooter()
  if g == nil then return end
  BattleEffects.aiming = warn(g.state.transform, function()
    BattleEffects.aiming = false
    local battle = BattleEffects.battle
    if battle.enemies[g.enemy] == nil then return end
    local x, y = g.state.transform:GetPosition()
    local px, py = battle.playerTransform:GetPosition()
    shoot(x, y, px, py)
  end)
end

local function blocked(x, y)
  local b = BattleEffects.battle
  if math.abs(x) >= b.Width / 2 - 0.5 or math.abs(y) >= b.Height / 2 - 0.5 then return true end
  -- Walls and pillars, and the crates still standing (a broken one is switched off with its bodies).
  return Physics2D.OverlapPoint(V2(x, y), F.Layer.Mask.Wall | F.Layer.Mask.Box) ~= nil
end

local function updateBullets(dt, px, py)
  local bullets = BattleEffects.bullets
  for i = #bullets, 1, -1 do
    local b = bullets[i]
    if b.ending then
      b.ending = b.ending - dt
      if b.ending <= 0 then
        SL.ObjectPool:Despawn("", b.object)
        table.remove(bullets, i)
      end
    else
      b.object.Transform:Translate(b.vx * dt, b.vy * dt, 0)
      b.life = b.life - dt
      local x, y = b.object.Transform:GetPosition()
      local hit = distance(x, y, px, py) < BattleEffects.HitRadius
      if hit or b.life <= 0 or blocked(x, y) then
        b.anim:End()
        b.ending = BattleEffects.BulletEndTime
        if hit then
          BattleEffects.playerHits = BattleEffects.playerHits + 1
          flash(px, py)
          shake("hit")
        end
      end
    end
  end
end

local function update(dt, awake)
  local px, py = BattleEffects.battle.playerTransform:GetPosition()
  updateLock(px, py)
  if awake then updateAttacks(dt) end
  updateWarnings(dt)
  updateBullets(dt, px, py)
end

local function enemyHit(enemy, share, last)
  local bar = BattleEffects.bars[enemy]
  if bar then bar:SetValue(share) end
  local x, y = enemy.SceneObject.Transform:GetPosition()
  flash(x, y)
  shake("hit")
  if not last then return end
  Log.Info("battle: the last goblin falls")
  local c = camera()
  if c then
    c:Shake("heavy")
    c:Scale("scale")
    c:SlowMotion("finish")
  end
end

-- A goblin is about to strike.
local function warnBlow(enemy)
  local state = BattleEffects.battle.enemies[enemy]
  if state then warn(state.transform) end
end

-- A goblin's blow landed on the player.
local function playerStruck()
  local px, py = BattleEffects.battle.playerTransform:GetPosition()
  flash(px, py)
  shake("hit")
end

local function boxBroken(box)
  local x, y = box.Transform:GetPosition()
  BattleEffects.Spawn("battle_burst", x, y)
end

local function leave()
  BattleEffects.battle, BattleEffects.bullets, BattleEffects.bars, BattleEffects.order = nil, nil, nil, nil
  BattleEffects.lock, BattleEffects.lockFollow, BattleEffects.warnings, BattleEffects.aiming = nil, nil, nil, false
  -- At a restart or quit the pool service stops before the scripts' services and its pools go with
  -- it; then there is nothing left to destroy.
  pcall(SL.ObjectPool.DestroySceneObjectPoolGroup, SL.ObjectPool, BattleEffects.Group)
  local c = camera()
  if c then c:StopSlowMotions() end
  Effects.Follow(nil)
end

-- Each hook runs protected: the battle's own logic around it never stops for an effect. A failing
-- hook is logged once per battle, so an error on every frame cannot flood the log.
local function hook(name, fn)
  return function(...)
    if name ~= "Enter" and BattleEffects.battle == nil then return end
    local ok, err = pcall(fn, ...)
    if ok or BattleEffects.failed[name] then return end
    BattleEffects.failed[name] = true
    Log.Error("battle effects: " .. name .. " failed: " .. tostring(err) .. "; its effects are skipped")
  end
end

BattleEffects.failed = {}
-- battle: the Battle module, entered (its root, player, enemies and size in place).
BattleEffects.Enter = hook("Enter", enter)
-- dt: the "Sandbox" clock's frame time; awake: the goblins have woken (they shoot only then).
BattleEffects.Update = hook("Update", update)
-- enemy: the goblin's actor; share: its lives left (0 to 1); last: no goblin is left.
BattleEffects.EnemyHit = hook("EnemyHit", enemyHit)
-- enemy: a goblin whose blow is coming (its brain's wind-up).
BattleEffects.WarnBlow = hook("WarnBlow", warnBlow)
-- A goblin's blow has landed on the player.
BattleEffects.PlayerStruck = hook("PlayerStruck", playerStruck)
-- A bullet from (x, y) toward (tx, ty), as a goblin fires it.
BattleEffects.Shoot = hook("Shoot", shoot)
-- box: the crate's scene object, just broken.
BattleEffects.BoxBroken = hook("BoxBroken", boxBroken)
BattleEffects.Leave = hook("Leave", leave)

return BattleEffects
