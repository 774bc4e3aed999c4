-- Fight members for the sandbox: a knight steered with W/A/S/D or the right mouse button (or
-- walking a patrol loop on its own until then), swinging toward a left click and aiming a fan
-- of aim lines at the boss; goblins, skeletons and an orc boss that walk grid paths to it and
-- swing at it. A weapon hit knocks the knight back and flashes it; every few seconds the boss
-- roars (a script-built scale-and-shake sequence). Animation events and contacts are counted
-- and printed.
local M = {}

local HERO = 1
local BOSS = 9
local MONSTERS = {
  { id = 2, model = "monster/goblin", at = { -9, 0, 10 }, speed = 3.2 },
  { id = 3, model = "monster/goblin", at = { 9, 0, 10 }, speed = 3.0 },
  { id = 4, model = "monster/goblin", at = { -11, 0, -2 }, speed = 3.4 },
  { id = 5, model = "monster/skeleton", at = { 11, 0, -2 }, speed = 2.6 },
  { id = 6, model = "monster/skeleton", at = { 0, 0, 12 }, speed = 2.4 },
  { id = BOSS, model = "monster/orc_boss", at = { 0, 0, 11.5 }, speed = 1.6, boss = true },
}
local REACH = 1.7
local HERO_SPEED = 5.5
local PATROL_SPEED = 2.2

local fm, hero
local clock = 0
local brains = {}
local heroState, heroAnim = "idle", ""
local manual = false
local nextRoar, nextReport, hitCooldown = 4, 3, 0
local counts = { anim = 0, weapon = 0, member = 0, obstacle = 0, arrive = 0 }

local function play(member, anim, speed)
  member:PlayAnimation(anim, speed or 100)
end

-- Callbacks the members raise.
function callback_member_animation(id, clip)
  counts.anim = counts.anim + 1
  local brain = brains[id]
  if brain and clip == "attack" then brain.swung = true end
end

function callback_weapon_member_collision(selfId, otherId)
  counts.weapon = counts.weapon + 1
  if otherId ~= HERO or hitCooldown > 0 then return end
  hitCooldown = 0.6
  local attacker = fm:GetFightMember(selfId)
  if not attacker then return end
  local p = attacker:GetPosition()
  hero:HitBack(p.x, p.y, p.z, selfId == BOSS and 3 or 1.5)
  hero:DoFlash(0.1, 2)
  play(hero, "hit")
  heroAnim = "hit"
end

function callback_member_member_collision(selfId, otherId)
  counts.member = counts.member + 1
end

function callback_member_obstacle_collision(selfId, otherId)
  counts.obstacle = counts.obstacle + 1
end

function callback_ai_move_target_finish(arrived, id)
  counts.arrive = counts.arrive + 1
end

local function spawnMonsters()
  for _, m in ipairs(MONSTERS) do
    local member = fm:CreateFightMember(m.id, m.model, m.at[1], m.at[2], m.at[3], 0, 180, 0)
    member:SetNpcFlag(true)
    member:SetSpeed(m.speed)
    if m.boss then member:SetBoss(true) end
    play(member, "idle")
    brains[m.id] = { member = member, state = "idle", think = 0.2 * m.id, cooldown = 0, swung = false }
  end
end

function M.start()
  fm = APP.FightManager
  hero = fm:CreateFightMember(HERO, "hero/knight", 0, 0, -4, 0, 0, 0)
  hero:SetNpcFlag(false)
  hero:SetSpeed(HERO_SPEED)
  hero:SetLockWeaponTrigger(0)
  hero:CreateModel("hero/orb", "Miracle")
  hero:CreatLight("hero/halo")
  hero:SetGhostTrail(true)
  print("hero built: " .. hero:GetGameObject().name)
  -- The path grid is centred on the arena and scanned once the obstacles stand.
  fm:ScenePathScan(hero:GetGameObject(), true)
  spawnMonsters()
  print("monsters: " .. fm:GetMonsterCount())
end

-- The knight's walk: keys when a key was ever pressed, otherwise a patrol loop.
local function heroStep(dt)
  local x, z = 0, 0
  if Input.GetKey("W") then z = z + 1 end
  if Input.GetKey("S") then z = z - 1 end
  if Input.GetKey("A") then x = x - 1 end
  if Input.GetKey("D") then x = x + 1 end
  -- The right mouse button held walks toward the ground point under the pointer.
  if Input.GetMouseButton(1) then
    local at = fm:MouseToWorldPosition("Default")
    local here = hero:GetPosition()
    if at.x ~= 0 or at.z ~= 0 then x, z = at.x - here.x, at.z - here.z end
    if x * x + z * z < 0.04 then x, z = 0, 0 end
  end
  if x ~= 0 or z ~= 0 then manual = true end
  if not manual then
    local a = clock * 0.3
    x, z = math.cos(a), math.sin(a)
  end
  local p = hero:GetPosition()
  if x ~= 0 or z ~= 0 then
    local len = math.sqrt(x * x + z * z)
    x, z = x / len, z / len
    hero:TouchBegin(x * 10, -z * 10)
    hero:MoveLookAtPosition(p.x + x, p.y, p.z + z, manual and HERO_SPEED or PATROL_SPEED)
    heroState = "run"
  else
    if heroState == "run" then hero:TouchEnd() end
    heroState = "idle"
  end
  if Input.GetMouseButtonDown(0) then
    local at = fm:MouseToWorldPosition("Default")
    hero:LookAtTarget(at.x, at.z, false)
    play(hero, "attack")
    heroAnim = "attack"
  end
  local wanted = heroState
  if (heroAnim == "attack" or heroAnim == "hit") and hero:HashState(heroAnim) then wanted = heroAnim end
  if wanted ~= heroAnim then
    play(hero, wanted)
    heroAnim = wanted
  end
end

local function monsterStep(dt)
  local heroNode = hero:GetGameObject()
  local hp = hero:GetPosition()
  for id, brain in pairs(brains) do
    local m = brain.member
    brain.think = brain.think - dt
    brain.cooldown = brain.cooldown - dt
    brain.busy = (brain.busy or 0) - dt
    -- A swing is never cut short: the monster finishes it before it walks again.
    if brain.think <= 0 and brain.busy <= 0 then
      brain.think = 0.4
      local reach = id == BOSS and REACH * 1.8 or REACH
      local far = fm:GetClosestFightManager(id, HERO, "Root") > reach
      if far then
        m:SetLockTarget(false, nil, true)
        m:SetLockWeaponTrigger(0)
        m:GotoPosition(hp.x, hp.y, hp.z, nil, false, true)
        if brain.state ~= "run" then play(m, "run"); brain.state = "run" end
      else
        m:Stop()
        m:SetLockTarget(true, heroNode, true)
        if brain.cooldown <= 0 then
          brain.cooldown = id == BOSS and 2.2 or 1.4
          brain.busy = 0.75
          m:SetLockWeaponTrigger(1)
          play(m, "attack")
          brain.state = "attack"
        elseif brain.state == "attack" and not m:HashState("attack") then
          m:SetLockWeaponTrigger(0)
          play(m, "idle")
          brain.state = "idle"
        end
      end
    end
  end
end

local function bossRoar()
  local boss = fm:GetFightMember(BOSS)
  if not boss then return end
  boss:InitSequence(true)
  boss:AddScale(2.3, 2.3, 2.3, 0.25, "")
  boss:AddShake(0.25, 0.25, 0.5, 14)
  boss:AddScale(1.9, 1.9, 1.9, 0.25, "")
  boss:PlaySequence()
end

local function aim()
  local boss = fm:GetFightMember(BOSS)
  if not boss then return end
  local b = boss:GetPosition()
  hero:CreateMultipleAimLine("hero/aim_line", "Bullet", 14, 0.07, "line", 3, 0, b.x, 1.2, b.z, 0, -12, 12)
end

function M.update(dt)
  if not hero then return end
  clock = clock + dt
  hitCooldown = hitCooldown - dt
  heroStep(dt)
  monsterStep(dt)
  aim()
  if clock >= nextRoar then
    nextRoar = clock + 6
    bossRoar()
  end
  if clock >= nextReport then
    nextReport = clock + 5
    print(string.format("members: %d animation events, %d weapon hits, %d body contacts, %d obstacle contacts, %d arrivals, in fan %d",
      counts.anim, counts.weapon, counts.member, counts.obstacle, counts.arrive, #fm:GetFanArearMember(HERO, 8, 60, 0)))
  end
end

-- What the demo heard so far: animation events, weapon hits, body and obstacle contacts, arrivals.
function M.counts()
  return counts.anim, counts.weapon, counts.member, counts.obstacle, counts.arrive
end

return M
