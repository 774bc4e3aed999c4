-- The hero's attacks: the sword swing (the weapon's contacts during the swing hit), bolts shot
-- by themselves at a monster out of the sword's reach (straight, lobbed or homing, in turn), and
-- the chain-lightning skill on a cooldown.
local weapons = {
  swinging = 0, hit_this_swing = {}, next_bullet_id = 5000, bullets = {},
  fire_wait = 0, shots = 0, skill_wait = 0, skills = {},
}

local SWING_TIME = 0.55
local BOLT_MODEL = "bullets/bolt"
local BALL_MODEL = "bullets/ball"
local ARC_MODEL = "bullets/arc"
local BOLT_SPEED = 14
local FIRE_EVERY = 0.8
local MODES = { "line_2", "parabolic", "homing" }
weapons.SKILL_COOLDOWN = 8
local SKILL_SHOWN = 1.2
local SKILL_TARGETS = 4

-- Starts a swing toward (x, z); false while one is still running.
function weapons.swing(hero, x, z)
  if weapons.swinging > 0 then return false end
  weapons.swinging = SWING_TIME
  weapons.hit_this_swing = {}
  hero:LookAtTarget(x, z, false)
  hero:SetLockWeaponTrigger(1)
  hero:PlayAnimation("attack", 100)
  return true
end

-- A weapon contact of the hero's sword with a member: true once per member and swing.
function weapons.sword_hits(other_id)
  if weapons.swinging <= 0 or weapons.hit_this_swing[other_id] then return false end
  weapons.hit_this_swing[other_id] = true
  return true
end

function weapons.can_fire()
  return APP.FightManager.CreateFightBullet ~= nil
end

-- A shot from the hero's muzzle toward (x, y, z), when bullets exist: "line_2" (a straight bolt,
-- the default), "parabolic" (a lobbed ball) or "homing" (a bolt that follows target_id a while).
-- Answers the bullet id or nil.
function weapons.fire(hero_id, x, y, z, mode, target_id)
  if not weapons.can_fire() then return nil end
  weapons.next_bullet_id = weapons.next_bullet_id + 1
  local id = weapons.next_bullet_id
  mode = mode or "line_2"
  local ok, bullet = pcall(function()
    local model = mode == "parabolic" and BALL_MODEL or BOLT_MODEL
    local b = APP.FightManager:CreateFightBullet(id, model, hero_id, BOLT_SPEED, "Bullet", 0, 0, 0, 0, 0, 0.4)
    b:SetMemberId(hero_id)
    if mode == "parabolic" then
      b:SetBulletSpeed(9)
      b:Move("parabolic", x, y - 0.3, z)
    elseif mode == "homing" and target_id ~= nil then
      b:ButtleMove(target_id, 10, 4)
    else
      b:Move("line_2", x, y, z)
    end
    return b
  end)
  if not ok then print("bolt not fired: " .. tostring(bullet)) end
  if not ok or bullet == nil then return nil end
  weapons.bullets[id] = true
  return id
end

function weapons.is_bolt(id)
  return weapons.bullets[id] == true
end

-- Fires at target (a member) when the last shot is FIRE_EVERY old, the motion modes in turn.
function weapons.auto_fire(hero_id, target_id, target)
  if weapons.fire_wait > 0 or target == nil then return nil end
  weapons.fire_wait = FIRE_EVERY
  weapons.shots = weapons.shots + 1
  local mode = MODES[(weapons.shots - 1) % #MODES + 1]
  local p = target:GetPosition()
  return weapons.fire(hero_id, p.x, 0.8, p.z, mode, target_id), mode
end

-- Chain lightning from the hero through target_ids (nearest first, at most SKILL_TARGETS), once
-- the cooldown is over; answers the skill's bullet id or nil.
function weapons.cast(hero_id, target_ids)
  if weapons.skill_wait > 0 or #target_ids == 0 or not weapons.can_fire() then return nil end
  local chain = {}
  for i = 1, math.min(#target_ids, SKILL_TARGETS) do chain[i] = target_ids[i] end
  weapons.next_bullet_id = weapons.next_bullet_id + 1
  local id = weapons.next_bullet_id
  -- Known before the cast: the chain reports its hits while it is being cast.
  weapons.skills[id] = { left = SKILL_SHOWN, hit = {} }
  local ok, err = pcall(function()
    local b = APP.FightManager:CreateFightBullet(id, ARC_MODEL, hero_id, 1, "none", 0, 0, 0, 0, 0, 0)
    b:ElectricShockTarget(chain)
  end)
  if not ok then
    weapons.skills[id] = nil
    print("skill not cast: " .. tostring(err))
    return nil
  end
  weapons.skill_wait = weapons.SKILL_COOLDOWN
  return id, #chain
end

-- True once per member and cast: a skill's contact with other_id that should hurt.
function weapons.skill_hits(id, other_id)
  local skill = weapons.skills[id]
  if skill == nil or skill.hit[other_id] then return false end
  skill.hit[other_id] = true
  return true
end

function weapons.is_skill(id)
  return weapons.skills[id] ~= nil
end

function weapons.bolt_done(id)
  if not weapons.bullets[id] then return end
  weapons.bullets[id] = nil
  local fm = APP.FightManager
  if fm.DelFightBullet then pcall(function() fm:DelFightBullet(id) end) end
end

-- The blade's arc at mid-swing: the members in the fan ahead that no contact has reached yet.
-- A member standing inside the blade when the swing starts gives no new contact.
local function arc(hero_id, radius, on_hit)
  local ids = APP.FightManager:GetFanArearMember(hero_id, radius, 110, 0)
  local found = {}
  for i = 0, ids.Count - 1 do found[#found + 1] = ids[i] end
  -- The query answers in the physics tree's order, which depends on how it was last rebuilt:
  -- hits go in id order so a fight plays the same way every run.
  table.sort(found)
  for _, id in ipairs(found) do
    if id ~= hero_id and weapons.sword_hits(id) then on_hit(id) end
  end
end

function weapons.update(hero, dt, hero_id, radius, on_hit)
  weapons.fire_wait = weapons.fire_wait - dt
  if weapons.skill_wait > 0 then weapons.skill_wait = math.max(weapons.skill_wait - dt, 0) end
  for id, skill in pairs(weapons.skills) do
    skill.left = skill.left - dt
    if skill.left <= 0 then
      weapons.skills[id] = nil
      local fm = APP.FightManager
      if fm.DelFightBullet then pcall(function() fm:DelFightBullet(id) end) end
    end
  end
  if weapons.swinging > 0 then
    local before = weapons.swinging
    weapons.swinging = weapons.swinging - dt
    if before > SWING_TIME / 2 and weapons.swinging <= SWING_TIME / 2 then arc(hero_id, radius, on_hit) end
    if weapons.swinging <= 0 then hero:SetLockWeaponTrigger(0) end
  end
end

function weapons.reset()
  weapons.swinging = 0
  weapons.hit_this_swing = {}
  weapons.bullets = {}
  weapons.fire_wait, weapons.shots, weapons.skill_wait, weapons.skills = 0, 0, 0, {}
end

return weapons
