-- The battle's skeletal characters (skeletons of bundle "demo", made by tools/demo-skeletal):
-- the player wears "hero" (on its child "PlayerBody") and follows its own state (Idle, Run, Attack on a swing, Hit when struck);
-- each goblin wears "goblin_body" (every other one in the "red" skin), walks while it moves, flinches
-- when the player's swing lands, and attacks when its behaviour tree says so. The tree "goblin_brain"
-- rests, then runs the shared two-skill tree (SkillBaseRef with "goblin_slash;goblin_slam"), which runs
-- each skill's own tree (SkillTreeRef); a skill tree calls EnemyService.UseSkill through the host's
-- UseSkill task and waits while the blow lands. Before the skills the brain asks for the skill "warn":
-- a goblin that could strike then shows the warning marker, and its blows come after the brain's wait.
-- Battle.lua calls the hooks below.
local BattleCharacters = {
  Reach = 1.3,        -- how near the player must be for a goblin's blow to land
  KeptAttacks = 32,
  PlayerLift = 0.2,
  HeroSkeleton = "hero",
  GoblinSkeleton = "goblin_body",
  Brain = "goblin_brain",
  WarnSkill = "warn",   -- the player's skeleton stands this far above its object's centre   -- the latest blows, kept in `attacks` for the debug overlay and tests
  Skills = {
    goblin_slash = { animation = "Attack" },
    goblin_slam = { animation = "Slam" },
  },
}

local SpriteRenderer = CS.Kestrune.Platform.Rendering.SpriteRenderer
local SkeletonAnimator = CS.Kestrune.Platform.Skeletal.SkeletonAnimator
local SkeletonData = CS.Kestrune.Platform.Skeletal.SkeletonData
local ExternalBehaviorTree = CS.Kestrune.Platform.BehaviourTrees.ExternalBehaviorTree
local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local Color = CS.Kestrune.Platform.Mathematics.Color
local F = CS.Framework

BattleCharacters.PlayerGlow = Color(0.3, 0.9, 1, 0.35)

-- An asset of bundle "demo", or nil and one warning: a character without its skeleton keeps its sprite, a
-- goblin without its brain keeps walking, and the battle goes on.
local function load(kind, name)
  local ok, asset = pcall(SL.Asset.LoadAssetSync, SL.Asset, kind, "demo", name)
  if ok and asset ~= nil then return asset end
  Log.Warning("battle: no " .. tostring(name) .. " in bundle demo" .. (ok and "" or " (" .. tostring(asset) .. ")") .. "; the character does without it")
  return nil
end

-- A character: a skeleton animator playing "Idle" on `o`, whose sprite it replaces.
local function dress(o, skeleton, skin)
  local data = load(SkeletonData, skeleton)
  if data == nil then return nil end
  local sprite = o:GetComponent(SpriteRenderer)
  if sprite ~= nil then sprite.Enabled = false end
  local animator = o:AddComponent(SkeletonAnimator)
  animator.StartingAnimation = "Idle"
  animator.SkeletonData = data
  animator.SortingLayerName = "Sandbox"
  if skin ~= nil then animator.Skeleton:SetSkin(data:FindSkin(skin)) end
  return { object = o, animator = animator, loop = "Idle", action = nil, actionLeft = 0 }
end

-- The player keeps its own sprite (what the controls move and recoil) as a soft glow marking it, and
-- wears its skeleton on a child in front of it, feet at the glow's lower edge.
local function dressPlayer(o)
  local body = SceneObject("PlayerBody")
  body.Transform:SetParent(o.Transform, false)
  body.Transform:SetLocalPosition(0, BattleCharacters.PlayerLift, 0)
  local c = dress(body, BattleCharacters.HeroSkeleton)
  if c == nil then
    SceneObject.Destroy(body)
    return nil
  end
  local sprite = o:GetComponent(SpriteRenderer)
  if sprite ~= nil then
    c.sprite, c.spriteColor = sprite, sprite.Color
    sprite.Color = BattleCharacters.PlayerGlow
    c.animator.SortingLayerName = sprite.SortingLayerName
    c.animator.SortingOrder = sprite.SortingOrder + 1
  end
  return c
end

local function undressPlayer(c)
  if c.object.IsAlive then SceneObject.Destroy(c.object) end
  if c.sprite ~= nil and c.sprite.SceneObject.IsAlive then c.sprite.Color = c.spriteColor end
end

-- Plays a one-off animation (an attack, a flinch); the loop comes back when it has played.
local function act(c, name)
  local entry = c.animator.AnimationState:SetAnimation(0, name, false)
  c.action, c.actionLeft = name, entry.Animation.Duration
end

-- Between actions: the loop `name`, started only when it changes so it plays on smoothly.
local function loop(c, name, dt)
  if c.actionLeft > 0 then
    c.actionLeft = c.actionLeft - dt
    if c.actionLeft > 0 then return end
    c.action = nil
    c.loop = nil
  end
  if c.loop ~= name then
    c.loop = name
    c.animator.AnimationState:SetAnimation(0, name, true)
  end
end

local function face(c, dx)
  if dx > 1e-4 then c.animator.Skeleton.ScaleX = 1 elseif dx < -1e-4 then c.animator.Skeleton.ScaleX = -1 end
end

function BattleCharacters.Enter(battle)
  BattleCharacters.battle = battle
  BattleCharacters.goblins = {}
  BattleCharacters.attacks = {}
  BattleCharacters.playerHits = 0
  BattleCharacters.brain = load(ExternalBehaviorTree, BattleCharacters.Brain)
  local o = battle.playerTransform.SceneObject
  BattleCharacters.player = dressPlayer(o)
  if BattleCharacters.player ~= nil then
    BattleCharacters.player.x, BattleCharacters.player.y = battle.playerTransform:GetPosition()
  end
end

-- A goblin of the battle: its skeleton, and its brain ticked by the logic life cycle.
function BattleCharacters.AddGoblin(enemy, index)
  local go = enemy.SceneObject
  local c = dress(go, BattleCharacters.GoblinSkeleton, index % 2 == 0 and "red" or nil)
  if c == nil or BattleCharacters.brain == nil then return end
  local owner = go:AddComponent(F.BehaviorTreeOwner)
  owner.ExternalBehavior = BattleCharacters.brain
  F.VariableExt.SetSharedValue(owner.Tree:GetVariable("Self"), go)
  c.owner = owner
  BattleCharacters.goblins[enemy] = c
end

-- Once a logic frame, after the battle has moved everyone.
function BattleCharacters.Update(dt)
  local battle = BattleCharacters.battle
  if battle == nil then return end
  local p = BattleCharacters.player
  if p ~= nil then
    local x, y = battle.playerTransform:GetPosition()
    local dx, dy = x - p.x, y - p.y
    p.x, p.y = x, y
    face(p, dx)
    loop(p, (dx * dx + dy * dy > 1e-6) and "Run" or "Idle", dt)
  end
  for enemy, c in pairs(BattleCharacters.goblins) do
    local move = enemy.MoveVector3
    face(c, move.X)
    local moving = battle.enemies[enemy] ~= nil and battle.wake <= 0 and (move.X ~= 0 or move.Y ~= 0)
    loop(c, moving and "Walk" or "Idle", dt)
  end
end

-- The player's swing starts.
function BattleCharacters.Swing()
  if BattleCharacters.player ~= nil then act(BattleCharacters.player, "Attack") end
end

-- The player's swing landed on a goblin.
function BattleCharacters.EnemyHit(enemy)
  local c = BattleCharacters.goblins[enemy]
  if c ~= nil then act(c, "Hit") end
end

-- Whether the goblin is in the middle of a blow (it stands still for it).
function BattleCharacters.Busy(enemy)
  local c = BattleCharacters.goblins[enemy]
  return c ~= nil and c.actionLeft > 0 and c.action ~= "Hit"
end

-- EnemyService.UseSkill from a skill tree: true when the goblin strikes, false when it cannot (asleep,
-- beaten, or the player is out of reach); a skill it does not know is refused the same way.
-- Whether the goblin could strike now: awake, still fighting, dressed, and the player in reach; with the
-- goblin's character and the player's side offset when it can.
function BattleCharacters.CanStrike(enemy)
  local battle = BattleCharacters.battle
  if battle == nil then return false end
  local c = BattleCharacters.goblins[enemy]
  if c == nil or battle.enemies[enemy] == nil or battle.wake > 0 then return false end
  local ex, ey = enemy.SceneObject.Transform:GetPosition()
  local px, py = battle.playerTransform:GetPosition()
  local dx, dy = px - ex, py - ey
  if dx * dx + dy * dy > BattleCharacters.Reach * BattleCharacters.Reach then return false end
  return true, c, dx
end

function BattleCharacters.UseSkill(enemy, skill)
  local known = BattleCharacters.Skills[skill]
  if known == nil then return false end
  local ready, c, dx = BattleCharacters.CanStrike(enemy)
  if not ready then return false end
  local battle = BattleCharacters.battle
  face(c, dx)
  act(c, known.animation)
  local attacks = BattleCharacters.attacks
  attacks[#attacks + 1] = { goblin = enemy.SceneObject.Name, skill = skill, time = battle.clock.Time }
  if #attacks > BattleCharacters.KeptAttacks then table.remove(attacks, 1) end
  BattleCharacters.playerHits = BattleCharacters.playerHits + 1
  if BattleCharacters.player ~= nil then act(BattleCharacters.player, "Hit") end
  return true
end

function BattleCharacters.Leave()
  if BattleCharacters.player ~= nil then undressPlayer(BattleCharacters.player) end
  BattleCharacters.player = nil
  BattleCharacters.goblins = {}
  BattleCharacters.battle = nil
end

return BattleCharacters
