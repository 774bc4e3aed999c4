-- Bullets for the sandbox: the knight fires bolts, arcing fireballs, curving and homing shots at
-- the monsters in turn, and now and then a skill (a sweeping beam, a fan, a laser, chain
-- lightning, a single shock). Every hit raises a callback that deletes the bullet and plays a
-- spark where it struck; walls and range end bullets too. Counts are printed every few seconds.
local M = {}

local HERO = 1
local BOSS = 9
local TARGETS = { 2, 3, 4, 5, 6, 9 }
local FIRE_EVERY = 0.35
local SKILL_EVERY = 2.2

local fm
local clock, nextShot, nextSkill, nextReport = 0, 1, 2, 4
local nextId = 1000
local shot, skillTurn = 0, 0
local live = {}      -- bullet id -> true for bullets the demo fired
local skills = {}    -- skill bullet id -> seconds left
local counts = { fired = 0, member = 0, wall = 0, obstacle = 0, out = 0, skills = 0 }

local function spark(x, y, z)
  fm:CreateFightEffect("effect/hit_spark", x, y, z, 0, 0, 0, "")
end

local function remove(id)
  if not live[id] then return end
  live[id] = nil
  local b = fm:GetFightBullet(id)
  if b then
    local p = b:GetPosition()
    spark(p.x, p.y, p.z)
  end
  fm:DelFightBullet(id)
end

function callback_bullet_member_collision(bulletId, memberId)
  counts.member = counts.member + 1
  if skills[bulletId] then
    local m = fm:GetFightMember(memberId)
    if m then local p = m:GetPosition(); spark(p.x, p.y + 1, p.z) end
    return
  end
  remove(bulletId)
end

function callback_bullet_ground_or_wall_collision(bulletId, tag)
  counts.wall = counts.wall + 1
  remove(bulletId)
end

function callback_bullet_obstacle_collision(bulletId, obstacleId)
  counts.obstacle = counts.obstacle + 1
  remove(bulletId)
end

function callback_bullet_outrange(bulletId)
  counts.out = counts.out + 1
  remove(bulletId)
end

local function newId()
  nextId = nextId + 1
  return nextId
end

local function target()
  for _ = 1, #TARGETS do
    shot = shot + 1
    local id = TARGETS[shot % #TARGETS + 1]
    local m = fm:GetFightMember(id)
    if m then return id, m end
  end
end

local function fire()
  local hero = fm:GetFightMember(HERO)
  local targetId, m = target()
  if not hero or not m then return end
  local p = m:GetPosition()
  local id = newId()
  local kind = shot % 4
  local model = (kind == 1) and "bullets/ball" or "bullets/bolt"
  local b = fm:CreateFightBullet(id, model, HERO, 14, "Bullet", 0, 0, 0, 0, 0, 0.4)
  b:SetMemberId(HERO)
  live[id] = true
  counts.fired = counts.fired + 1
  if kind == 0 then
    b:Move("line_2", p.x, p.y + 0.8, p.z)
  elseif kind == 1 then
    b:SetBulletSpeed(9)
    b:Move("parabolic", p.x, p.y + 0.5, p.z)
  elseif kind == 2 then
    b:SetBulletSpeed(12)
    b:MoveCurve(targetId, 40)
  else
    b:ButtleMove(targetId, 10, 4)
  end
end

local function skill()
  local hero = fm:GetFightMember(HERO)
  local boss = fm:GetFightMember(BOSS)
  if not hero then return end
  skillTurn = skillTurn + 1
  local id = newId()
  local kind = skillTurn % 4
  local h = hero:GetPosition()
  counts.skills = counts.skills + 1
  if kind == 1 and boss then
    local b = fm:CreateFightBullet(id, "bullets/beam", HERO, 1, "none", 0, 0, 0, 0, 0, 0)
    local bp = boss:GetPosition()
    b:JinglongBoss(hero:GetGameObject(), Vector3.New((h.x + bp.x) / 2, 0, (h.z + bp.z) / 2), 5, 2.5)
    skills[id] = 5.2
  elseif kind == 2 then
    local b = fm:CreateFightBullet(id, "bullets/laser", HERO, 1, "none", 0, 0, 0, 0, 0, 0)
    b:SetPosition(h.x, h.y + 1.2, h.z)
    local targetId = target()
    if targetId then b:PlayLaseEffect(targetId, 6, 2, 1.2) end
    skills[id] = 2
  elseif kind == 3 then
    local b = fm:CreateFightBullet(id, "bullets/arc", HERO, 1, "none", 0, 0, 0, 0, 0, 0)
    local chain = {}
    for _, t in ipairs(TARGETS) do
      if fm:GetFightMember(t) and #chain < 4 then chain[#chain + 1] = t end
    end
    b:ElectricShockTarget(chain)
    skills[id] = 1.2
  else
    local b = fm:CreateFightBullet(id, "bullets/arc", HERO, 1, "none", 0, 0, 0, 0, 0, 0)
    b:SetPosition(h.x, h.y + 1.5, h.z)
    local targetId = target()
    if targetId then b:ElectricShockOneTarget(targetId) end
    skills[id] = 0.5
  end
end

function M.start()
  fm = APP.FightManager
end

function M.update(dt)
  if not fm then return end
  clock = clock + dt
  if clock >= nextShot then
    nextShot = clock + FIRE_EVERY
    fire()
  end
  if clock >= nextSkill then
    nextSkill = clock + SKILL_EVERY
    skill()
  end
  for id, left in pairs(skills) do
    left = left - dt
    if left <= 0 then
      skills[id] = nil
      fm:DelFightBullet(id)
    else
      skills[id] = left
    end
  end
  if clock >= nextReport then
    nextReport = clock + 5
    print(string.format("bullets: %d fired, %d member hits, %d wall, %d obstacle, %d out of range, %d skills",
      counts.fired, counts.member, counts.wall, counts.obstacle, counts.out, counts.skills))
  end
end

-- What the demo heard so far.
function M.counts()
  return counts.fired, counts.member, counts.wall, counts.obstacle, counts.out, counts.skills
end

return M
