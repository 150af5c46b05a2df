-- The battle: the player (a star) in a walled arena with pillars, goblins that find their way to the
-- player and bounce off walls and each other, and crates the player breaks by walking into them.
-- The controls move the player (arrows, WASD or the "Move" stick); Space or Fire swings (goblins caught by a swing lose a life; three and they are gone).
-- The host's battle components call the services below by name: "PlayerService.MeleeHit",
-- "EnemyService.*", "BoxManager.CollisionHurt" and "SandboxService.Update", which `SandboxSetup`
-- ticks once a frame on the "Sandbox" clock. `DungeonEvent` carries the battle's events.
-- The player and the goblins are skeletal characters whose skill trees time the goblins' blows
-- (Logic/BattleCharacters.lua). Its camera work, markers, bullets and hit effects live in
-- Logic/BattleEffects.lua, called at the hooks.
local Controls = require "Logic.Controls"
local BattleCharacters = require "Logic.BattleCharacters"
local BattleEffects = require "Logic.BattleEffects"
local ScreenLooks = require "Logic.ScreenLooks"

local Battle = {}

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local SpriteRenderer = CS.Kestrune.Platform.Rendering.SpriteRenderer
local SpriteDrawMode = CS.Kestrune.Platform.Rendering.SpriteDrawMode
local TextRenderer = CS.Kestrune.Platform.Rendering.TextRenderer
local Sprite = CS.Kestrune.Platform.Rendering.Sprite
local Color = CS.Kestrune.Platform.Mathematics.Color
local BoxCollider2D = CS.Kestrune.Platform.Physics.BoxCollider2D
local CircleCollider2D = CS.Kestrune.Platform.Physics.CircleCollider2D
local Rigidbody2D = CS.Kestrune.Platform.Physics.Rigidbody2D
local Pathfinder = CS.Kestrune.Platform.Navigation.Pathfinder
local GridGraph = CS.Kestrune.Platform.Navigation.GridGraph
local Timekeeper = CS.Kestrune.Platform.Clocks.Timekeeper
local Engine = CS.Kestrune.Platform.Loop.Engine
local Key = CS.Kestrune.Platform.Input.Key
local V2 = CS.System.Numerics.Vector2
local V3 = CS.System.Numerics.Vector3
local F = CS.Framework
local Layer = F.Layer
local DungeonEvent = F.DungeonEvent

Battle.Width, Battle.Height = 16, 10
Battle.WakeTime = 3   -- seconds before the goblins start the chase
Battle.PlayerSpeed = 4
Battle.EnemySpeed = 1.6
Battle.EnemyLives = 3
Battle.SwingTime = 0.25
Battle.RepathTime = 0.4
Battle.BounceTime = 0.35
Battle.StatusRow = 172    -- pixels from the top of the screen
-- Pillars (x, y, width, height) and crates keep clear of the player's starting row and column.
Battle.Pillars = { { -4, 1.5, 1, 2 }, { 4, 1.5, 1, 2 }, { 0, 2.5, 3, 1 } }
Battle.Goblins = { { -6.5, 3.5 }, { 6.5, 3.5 }, { 6.5, -3.8 }, { -6.5, -3.8 } }
Battle.Crates = { { -5.5, 1 }, { 5.5, -0.5 }, { -2.6, 3.6 } }

local function sprite(name)
  return SL.Asset:LoadAssetSync(Sprite, "demo", name)
end

local function child(name, x, y, layer)
  local o = SceneObject(name)
  o.Transform:SetParent(Battle.root.Transform, false)
  o.Transform:SetPosition(x, y, 0)
  if layer then o.Layer = layer end
  return o
end

local function wall(x, y, w, h)
  local o = child("Wall", x, y, Layer.ID.Wall)
  local r = o:AddComponent(SpriteRenderer)
  r.Sprite = sprite("block")
  r.DrawMode = SpriteDrawMode.Tiled
  r.Size = V2(w, h)
  r.Color = Color(0.45, 0.5, 0.6, 1)
  o:AddComponent(BoxCollider2D).Size = V2(w, h)
  o:AddComponent(F.Obstacle)
end

local function instantiate(asset, x, y)
  local template = SL.Asset:LoadAssetSync(SceneObject, "demo", asset)
  local o = SceneObject.Instantiate(template, Battle.root.Transform, false)
  o.Transform:SetPosition(x, y, 0)
  return o
end

-- The player: the controls' own when the demo has them (they move it), else a star the keys move here.
local function makePlayer(o)
  Battle.ownHero = o == nil
  if o == nil then
    o = child("Hero", 0, -2.5)
    local r = o:AddComponent(SpriteRenderer)
    r.Sprite = sprite("star")
    r.SortingLayerName = "Sandbox"
  end
  o.Layer = Layer.ID.Player
  local body = o:AddComponent(Rigidbody2D)
  body.GravityScale = 0
  body.FreezeRotation = true
  local actor = o:AddComponent(F.LuaCharacterActor)
  actor.Collision = o:AddComponent(CircleCollider2D)
  actor.Collision.Radius = 0.35
  local attack = SceneObject("AttackBox")
  attack.Layer = Layer.ID.Player
  attack.Transform:SetParent(o.Transform, false)
  local area = attack:AddComponent(CircleCollider2D)
  area.Radius = 0.9
  area.IsTrigger = true
  Battle.melee = attack:AddComponent(F.MeleeAttack)
  Battle.melee:SetUp(actor, "Player")
  Battle.melee.IsMissing = true
  actor._attackBox = attack.Transform
  Battle.player = actor
  Battle.playerTransform = o.Transform
end

local function count(t)
  local n = 0
  for _ in pairs(t) do n = n + 1 end
  return n
end

local function showStatus()
  Battle.status.Text = string.format("Battle: %d goblins  %d crates   arrows/WASD move, Space swings, B bloom, T television",
    count(Battle.enemies), count(Battle.crates))
end

local function checkClear()
  showStatus()
  if next(Battle.enemies) == nil and next(Battle.crates) == nil and not Battle.cleared then
    Battle.cleared = true
    DungeonEvent.StageClear:Post()
  end
end

-- The player's battle service: a goblin inside a live swing is hit once per swing.
local PlayerService = {}

function PlayerService.MeleeHit(owner, go)
  local enemy = go:GetComponent(F.BaseEnemyActor)
  if enemy == nil then return true end -- walls and crates do not end the swing
  local state = Battle.enemies[enemy]
  if state == nil or Battle.swing <= 0 then return false end
  if state.hitSwing == Battle.swingId then return true end
  state.hitSwing = Battle.swingId
  state.lives = state.lives - 1
  Battle.hits = Battle.hits + 1
  enemy.HpPercent = state.lives / Battle.EnemyLives
  BattleCharacters.EnemyHit(enemy)
  if state.lives <= 0 then
    Battle.enemies[enemy] = nil
    go:SetActive(false)
    DungeonEvent.EnemyDie:Post()
    checkClear()
  end
  BattleEffects.EnemyHit(enemy, state.lives / Battle.EnemyLives, next(Battle.enemies) == nil)
  return true
end

-- The enemies' battle service: path finding toward the player, and bounces that last a moment.
local EnemyService = {}

function EnemyService.Rebound(enemy, normal)
  Battle.bounces = Battle.bounces + 1
  local state = Battle.enemies[enemy]
  if state then state.bounce = Battle.BounceTime end
end

function EnemyService.CollisionRebound(go, other)
  Battle.bounces = Battle.bounces + 1
  local enemy = go:GetComponent(F.BaseEnemyActor)
  local state = enemy and Battle.enemies[enemy]
  if state == nil then return end
  local x, y = go.Transform:GetPosition()
  local ox, oy = other.Transform:GetPosition()
  local dx, dy = x - ox, y - oy
  local len = math.sqrt(dx * dx + dy * dy)
  if len < 1e-4 then dx, dy, len = 1, 0, 1 end
  enemy.MoveVector3 = V3(dx / len, dy / len, 0)
  state.bounce = Battle.BounceTime
end

function EnemyService.GetState(enemy, name)
  local state = Battle.enemies[enemy]
  return state and state[name] or 0
end

function EnemyService.UseSkill(enemy, skill)
  -- The brain's wind-up: a warning over a goblin that could strike now; its blows follow.
  if skill == BattleCharacters.WarnSkill then
    local ready = BattleCharacters.CanStrike(enemy)
    if ready then BattleEffects.WarnBlow(enemy) end
    return ready
  end
  local struck = BattleCharacters.UseSkill(enemy, skill)
  if struck then BattleEffects.PlayerStruck() end
  return struck
end

function EnemyService.Update(dt)
  local px, py = Battle.playerTransform:GetPosition()
  for enemy, state in pairs(Battle.enemies) do
    state.repath = state.repath - dt
    if state.bounce > 0 then
      state.bounce = state.bounce - dt
    else
      if state.repath <= 0 then
        state.repath = Battle.RepathTime
        enemy:FindPosition(V3(px, py, 0))
      end
      local x, y = state.transform:GetPosition()
      local dx, dy = px - x, py - y
      local far = dx * dx + dy * dy > 0.8
      local move = enemy:PathFinding() and enemy.MoveVector3
      -- Without a way (or at the end of one that stops short) a goblin heads straight for the player.
      if far and (not move or (move.X == 0 and move.Y == 0)) then
        local len = math.sqrt(dx * dx + dy * dy)
        enemy.MoveVector3 = V3(dx / len, dy / len, 0)
      elseif not far then
        enemy.MoveVector3 = V3(0, 0, 0)
      end
    end
    local move = enemy.MoveVector3
    if not BattleCharacters.Busy(enemy) then
      state.transform:Translate(move.X * Battle.EnemySpeed * dt, move.Y * Battle.EnemySpeed * dt, 0)
    end
  end
end

-- The crates' manager: the player's touch breaks a crate.
local BoxManager = {}

function BoxManager.CollisionHurt(go)
  local box = go:GetComponent(F.Box)
  if box == nil or Battle.crates[box] == nil then return end
  Battle.crates[box] = nil
  BattleEffects.BoxBroken(go)
  box:DestroyBox(false)
  go:SetActive(false)
  checkClear()
end

-- Ticked by SandboxSetup once a logic frame.
local SandboxService = {}

function SandboxService.Update()
  local dt = Battle.clock.DeltaTime
  local input = Engine.Current.Input
  if Battle.ownHero then
    local x, y = input:GetAxisRaw("Horizontal"), input:GetAxisRaw("Vertical")
    local len = math.sqrt(x * x + y * y)
    if len > 1 then x, y = x / len, y / len end
    Battle.playerTransform:Translate(x * Battle.PlayerSpeed * dt, y * Battle.PlayerSpeed * dt, 0)
  end

  local fire = Controls.fireButton
  if input:WasKeyPressed(Key.Space) or (fire ~= nil and fire.OnPressed) then
    Battle.swing = Battle.SwingTime
    Battle.swingId = Battle.swingId + 1
    Battle.melee.IsMissing = false
    BattleCharacters.Swing()
  elseif Battle.swing > 0 then
    Battle.swing = Battle.swing - dt
    if Battle.swing <= 0 then Battle.melee.IsMissing = true end
  end
  BattleCharacters.Update(dt)
  BattleEffects.Update(dt, Battle.wake <= 0)
  ScreenLooks.Update()
  if Battle.wake > 0 then
    Battle.wake = Battle.wake - dt
    if Battle.wake <= 0 then Log.Info("battle: the goblins wake") end
    return
  end
  EnemyService.Update(dt)
end

-- hero: the player's scene object to fight with, or nil for one of the battle's own.
function Battle.Enter(hero)
  if Battle.root ~= nil then return end
  -- The host's battle components find the services by these global names.
  _G.PlayerService, _G.EnemyService, _G.BoxManager, _G.SandboxService = PlayerService, EnemyService, BoxManager, SandboxService
  Battle.clock = Timekeeper.Clock("Sandbox")
  Battle.root = SceneObject("Battle")
  Battle.enemies, Battle.crates, Battle.swing, Battle.swingId, Battle.cleared = {}, {}, 0, 0, false
  Battle.wake = Battle.WakeTime
  Battle.hits, Battle.bounces = 0, 0
  local w, h = Battle.Width, Battle.Height
  wall(0, h / 2, w + 1, 1)
  wall(0, -h / 2, w + 1, 1)
  wall(-w / 2, 0, 1, h + 1)
  wall(w / 2, 0, 1, h + 1)
  for _, p in ipairs(Battle.Pillars) do wall(p[1], p[2], p[3], p[4]) end

  local finder = child("Paths", 0, 0):AddComponent(Pathfinder)
  local ground = GridGraph()
  ground.Name, ground.Width, ground.Depth = "ground", w * 2, h * 2
  ground.NodeSize, ground.ObstacleMask = 0.5, Layer.Mask.Wall | Layer.Mask.LowLand | Layer.Mask.Box
  local flying = GridGraph()
  flying.Name, flying.Width, flying.Depth = "flying", w * 2, h * 2
  flying.NodeSize, flying.ObstacleMask = 0.5, Layer.Mask.Wall
  finder.Graphs = { ground, flying }

  for _, c in ipairs(Battle.Crates) do
    local crate = instantiate("crate", c[1], c[2])
    Battle.crates[crate:GetComponent(F.Box)] = true
  end
  finder:Scan()
  makePlayer(hero)
  BattleCharacters.Enter(Battle)
  for i, g in ipairs(Battle.Goblins) do
    local go = instantiate("goblin", g[1], g[2])
    go.Name = "Goblin " .. i
    local enemy = go:GetComponent(F.BaseEnemyActor)
    enemy:Setup("goblin", V3(g[1], g[2], 0), 1, false)
    Battle.enemies[enemy] = { lives = Battle.EnemyLives, repath = 0, bounce = 0, transform = go.Transform }
    BattleCharacters.AddGoblin(enemy, i)
  end

  Battle.status = SceneObject("BattleStatus"):AddComponent(TextRenderer)
  Battle.status.SceneObject.Transform:SetParent(Battle.root.Transform, false)
  -- Its own row under the demo's lines (the patch line sits at 116, the controls' help at 144).
  Battle.status.SceneObject.Transform:SetLocalPosition(24, Battle.StatusRow, 0)
  Battle.status.FontSize = 20
  showStatus()

  Battle.onClear = function() Log.Info("battle: stage clear") return true end
  DungeonEvent.StageClear:Register(Battle.onClear)
  child("Sandbox", 0, 0):AddComponent(F.SandboxSetup)
  BattleEffects.Enter(Battle)
  ScreenLooks.Enter()
  DungeonEvent.BattleStart:Post()
  Log.Info("battle: entered with " .. #Battle.Goblins .. " goblins and " .. #Battle.Crates .. " crates")
end

function Battle.Leave()
  if Battle.root == nil then return end
  DungeonEvent.StageClear:Unregister(Battle.onClear)
  BattleCharacters.Leave()
  BattleEffects.Leave()
  ScreenLooks.Leave()
  -- Switched off now, destroyed at the frame's end: the host's battle components let go of the services'
  -- functions as they are disabled, which at a quit is before the VM stops.
  Battle.root:SetActive(false)
  SceneObject.Destroy(Battle.root)
  Battle.root = nil
  _G.PlayerService, _G.EnemyService, _G.BoxManager, _G.SandboxService = nil, nil, nil, nil
end

return Battle
