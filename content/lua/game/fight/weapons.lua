-- The hero's attacks: the sword swing (the weapon's contacts during the swing hit), and a bolt
-- shot at the target when this runtime can fire bullets.
local weapons = { swinging = 0, hit_this_swing = {}, next_bullet_id = 5000, bullets = {} }

local SWING_TIME = 0.55
local BOLT_MODEL = "bullets/bolt"
local BOLT_SPEED = 14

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

-- A bolt from the hero's muzzle toward (x, y, z), when bullets exist; answers the bullet id or nil.
function weapons.fire(hero_id, x, y, z)
  if not weapons.can_fire() then return nil end
  weapons.next_bullet_id = weapons.next_bullet_id + 1
  local id = weapons.next_bullet_id
  local ok, bullet = pcall(function()
    local b = APP.FightManager:CreateFightBullet(id, BOLT_MODEL, hero_id, BOLT_SPEED, "Bullet", 0, 0, 0, 0, 0, 0.4)
    b:SetMemberId(hero_id)
    b:Move("line_2", x, y, z)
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
  for _, id in ipairs(found) do
    if id ~= hero_id and weapons.sword_hits(id) then on_hit(id) end
  end
end

function weapons.update(hero, dt, hero_id, radius, on_hit)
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
end

return weapons
