-- The monsters of a wave: spawned in a row ahead of the hero, they walk the path grid to it and
-- swing when close; each keeps its health and its own rhythm.
local monsters = { live = {}, count = 0, next_id = 100 }

local REACH, BOSS_REACH = 1.7, 2.6

function monsters.spawn(fm, wave)
  local total = 0
  for _, group in ipairs(wave.monsters) do total = total + group.count end
  local slot = 0
  for _, group in ipairs(wave.monsters) do
    for _ = 1, group.count do
      slot = slot + 1
      monsters.next_id = monsters.next_id + 1
      local id = monsters.next_id
      local boss = string.find(group.model, "boss", 1, true) ~= nil
      local x = total == 1 and 0 or (-4 + 8 * (slot - 1) / (total - 1))
      local z = boss and 13 or (10 + (slot % 2) * 3)
      local m = fm:CreateFightMember(id, group.model, x, 0, z, 0, 180, 0)
      if m ~= nil then
        m:SetNpcFlag(true)
        m:SetSpeed(group.speed)
        if boss then m:SetBoss(true) end
        m:PlayAnimation("idle", 100)
        monsters.live[id] = { member = m, hp = group.hp, max = group.hp, boss = boss, state = "idle",
          think = 0.3 + 0.15 * slot, cooldown = 0.8, busy = 0 }
        monsters.count = monsters.count + 1
        print("member created " .. id .. " " .. group.model)
      else
        print("fight: monster " .. group.model .. " could not be made")
      end
    end
  end
end

function monsters.get(id)
  return monsters.live[id]
end

function monsters.remove(fm, id)
  if monsters.live[id] == nil then return end
  monsters.live[id] = nil
  monsters.count = monsters.count - 1
  fm:DelFightMember(id)
end

-- The nearest living monster to (x, z), and its distance.
function monsters.nearest(x, z)
  local best, best_d = nil, math.huge
  for id, brain in pairs(monsters.live) do
    local p = brain.member:GetPosition()
    local d = math.sqrt((p.x - x) ^ 2 + (p.z - z) ^ 2)
    if d < best_d then best, best_d = id, d end
  end
  return best, best_d
end

function monsters.update(fm, hero_id, hero, dt)
  local hero_node = hero:GetGameObject()
  local hp = hero:GetPosition()
  for id, brain in pairs(monsters.live) do
    local m = brain.member
    brain.think = brain.think - dt
    brain.cooldown = brain.cooldown - dt
    brain.busy = brain.busy - dt
    if brain.think <= 0 and brain.busy <= 0 then
      brain.think = 0.35
      local reach = brain.boss and BOSS_REACH or REACH
      if fm:GetClosestFightManager(id, hero_id, "Root") > reach then
        m:SetLockTarget(false, nil, true)
        m:SetLockWeaponTrigger(0)
        m:GotoPosition(hp.x, hp.y, hp.z, nil, false, true)
        if brain.state ~= "run" then m:PlayAnimation("run", 100); brain.state = "run" end
      else
        m:Stop()
        m:SetLockTarget(true, hero_node, true)
        if brain.cooldown <= 0 then
          brain.cooldown = brain.boss and 2.0 or 1.5
          brain.busy = 0.75
          m:SetLockWeaponTrigger(1)
          m:PlayAnimation("attack", 100)
          brain.state = "attack"
        elseif brain.state == "attack" and not m:HashState("attack") then
          m:SetLockWeaponTrigger(0)
          m:PlayAnimation("idle", 100)
          brain.state = "idle"
        end
      end
    end
  end
end

function monsters.reset()
  monsters.live = {}
  monsters.count = 0
end

return monsters
