-- One fight: the track of segments, random obstacles, the hero, waves of monsters ending with a
-- boss, coins flying to the hero, the HUD, music; won when every wave is cleared, lost at 0 health.
local stages = require("game.stages")
local audio = require("game.audio")
local hud = require("game.fight.hud")
local monsters = require("game.fight.monsters")
local weapons = require("game.fight.weapons")
local world = require("game.world")

local fight = { running = false }

local HERO = 1
local MAP = "Map"
local FIRST_OBSTACLE = 300
local WAVE_PAUSE = 1.6
local HIT_COOLDOWN = 0.8
local BOSS_AURA = "effect/aura_loop"
local BOSS_DROP = "pickup/potion"
local POTION_HEAL = 5

local fm, stage, hero, hero_node, on_end
local state = {}

local function log(text) print("fight: " .. text) end

local function effect(model, x, y, z)
  local e = fm:CreateFightEffect(model, x, y, z, 0, 0, 0, "once")
  if e ~= nil then state.effects[#state.effects + 1] = { effect = e, dies = state.clock + 2 } end
end

local function camera() return fm:GetCameraCtrl() end

local function follow_hero()
  local ctrl = camera()
  if ctrl ~= nil and hero_node ~= nil then
    ctrl:LockTarget(hero_node, { x = 0, y = 14, z = -12 }, { x = 48, y = 0, z = 0 }, false)
  end
end

-- Map slots offered by the random layout become crates and barrels, away from the hero's start.
function fight.obstacle_offered(kind, x, y, z)
  if not fight.running or state.placing ~= true then return end
  if math.abs(x) > 4.6 or math.abs(z) > 16 or (x * x + (z + 6) * (z + 6)) < 16 then return end
  state.obstacle_id = state.obstacle_id + 1
  local models = { "obstacle/crate", "obstacle/barrel", "obstacle/crate_blue" }
  local model = models[(state.obstacle_id + kind) % #models + 1]
  fm:CreateFightObstacle(state.obstacle_id, model, x, 0, z, 0, (state.obstacle_id * 37) % 360, 0)
end

local function lay_map()
  fm:LoadScene(stage.track)
  fm:InitSceneData()
  fm.scenePos = Vector3.New(0, 0, -20)
  fm:InitScene(stage.track, 0)
  fm:SetSenesParameter([[ [ { "type": "fog", "fog_intensity": 0.5, "fog_color": { "r": 190, "g": 228, "b": 255, "a": 255 },
    "fog_start": 40, "fog_end": 140, "fog_start_y": -2, "fog_end_y": -12, "fog_y_intensity": 0.3 } ] ]])
  RandomMap.GetInstance()
  state.obstacle_id = FIRST_OBSTACLE
  state.placing = true
  local o = stage.obstacles or { rows = 3, cols = 3 }
  local ok, err = pcall(function()
    fm:create_random_obstacle(MAP, o.rows, o.cols, "[[[1]],[[2]],[[1,1]],[[2],[2]],[[1,0,1]]]", true)
  end)
  state.placing = false
  if not ok then log("random obstacles failed: " .. tostring(err)) end
  -- Two fixed pillars frame the arena whatever the random layout gave.
  fm:CreateFightObstacle(FIRST_OBSTACLE - 1, "obstacle/barrel", -4.5, 0, 2, 0, 0, 0)
  fm:CreateFightObstacle(FIRST_OBSTACLE - 2, "obstacle/barrel", 4.5, 0, 2, 0, 0, 0)
  log("map laid: " .. #stage.track .. " segments, " .. (state.obstacle_id - FIRST_OBSTACLE + 2) .. " obstacles")
end

local function make_hero()
  local h = stages.load().hero
  hero = fm:CreateFightMember(HERO, h.model or "hero/knight", 0, 0, -6, 0, 0, 0)
  if hero == nil then error("the hero could not be made") end
  hero:SetNpcFlag(false)
  hero:SetSpeed(h.speed or 5.5)
  hero:SetLockWeaponTrigger(0)
  hero:CreatLight("hero/halo")
  hero_node = hero:GetGameObject()
  state.hp, state.max_hp = h.hp or 20, h.hp or 20
  state.reach = h.reach or 2.2
  print("member created " .. HERO .. " hero")
  fm:ScenePathScan(hero_node, true)
end

local function start_wave(index)
  state.wave = index
  local wave = stage.waves[index]
  monsters.spawn(fm, wave)
  hud.wave(index, #stage.waves, wave.boss)
  if fight.on_wave ~= nil then fight.on_wave(index, #stage.waves, wave.boss == true) end
  log("wave " .. index .. " of " .. #stage.waves .. (wave.boss and " (boss)" or ""))
  if wave.boss then
    hud.banner("首领来袭！", 2.5)
    audio.sound("explosion")
    for id, brain in pairs(monsters.live) do
      if brain.boss then
        local boss = brain.member
        local ctrl = camera()
        local b = boss:GetPosition()
        local mark = world.mark(b.x, b.y + 4.5, b.z - 11, 5)
        state.marks[#state.marks + 1] = mark
        if ctrl ~= nil and mark ~= nil then
          -- The hero's follow would pull the rig back every frame: it stops for the close-up,
          -- which ends by locking on the hero again.
          ctrl:TimerClear()
          ctrl:CameraMoveto(mark, { x = 16, y = 0, z = 0 }, 1.2, hero_node,
            { x = 0, y = 14, z = -12 }, { x = 48, y = 0, z = 0 })
        end
        fm:CameraShake(0.5, 0.5, 0, 0.9, 12, 90, true)
        boss:InitSequence(true)
        boss:AddScale(2.3, 2.3, 2.3, 0.25, "")
        boss:AddShake(0.25, 0.25, 0.5, 14)
        boss:AddScale(1.9, 1.9, 1.9, 0.25, "")
        boss:PlaySequence()
        -- The aura follows the boss; it is the fight's to stop (a looping effect outlives a release).
        local aura = fm:CreateLoopEffect(BOSS_AURA, b.x, 0.1, b.z, 0, 0, 0)
        local boss_node = boss:GetGameObject()
        if aura ~= nil and boss_node ~= nil and aura:GetGameObject() ~= nil then aura:SetParent(boss_node) end
        state.aura = aura ~= nil
        log("boss close-up on " .. id)
      end
    end
  else
    hud.banner("第 " .. index .. " 波", 1.5)
  end
end

-- Starts wave `index` now, whatever the wave clock says (soak runs and benchmarks begin a fight
-- at its busiest moment); the fight goes on from that wave as usual.
function fight.begin_wave(index)
  if not fight.running or state.over or stage.waves[index] == nil then return false end
  state.pause = WAVE_PAUSE
  start_wave(index)
  return true
end

local function burst_coins(x, z, count)
  for i = 1, count do
    local angle = (i / count) * math.pi * 2
    local coin = fm:CreateFightCoin("pickup/coin", x, 0.3, z, 0, 0, 0)
    if coin ~= nil then
      coin:DoJump(x + math.cos(angle) * 1.8, 0, z + math.sin(angle) * 1.8, 0.5, 1.6)
      coin:MoveToTarget(hero_node, 0, 0.8, 0, 0.6 + i * 0.06)
      state.coins_flying[#state.coins_flying + 1] = coin
    end
  end
end

local function kill(id, brain)
  local p = brain.member:GetPosition()
  effect("effect/explosion", p.x, 0.8, p.z)
  audio.sound("explosion")
  local data = stages.load()
  burst_coins(p.x, p.z, brain.boss and (data.boss_coins or 12) or (data.coins_per_kill or 3))
  if brain.boss then
    fm:CameraShake(0.4, 0.4, 0, 0.6, 10, 90, true)
    if state.aura then fm:StopLoopEffect(BOSS_AURA, true); state.aura = false end
    -- The boss leaves a potion behind that hops, then flies to the hero and heals it.
    local potion = fm:CreateFightProp(BOSS_DROP, p.x, 0.3, p.z)
    if potion ~= nil then
      potion:DoJump(0, 0, 0.6, 0.5, 1.5)
      potion:MoveToTarget(hero_node, 0, 0.8, 0, 0.5)
      state.props[#state.props + 1] = potion
    end
  end
  monsters.remove(fm, id)
  state.kills = state.kills + 1
  print("member killed " .. id)
end

local function sword_hit(other_id)
  local brain = monsters.get(other_id)
  if brain == nil then return end
  brain.hp = brain.hp - 1
  local hp = hero:GetPosition()
  brain.member:HitBack(hp.x, hp.y, hp.z, brain.boss and 0.6 or 1.8)
  brain.member:DoFlash(0.1, 2)
  local p = brain.member:GetPosition()
  effect("effect/hit_spark", p.x, 1.2, p.z)
  audio.sound("hit")
  if brain.hp <= 0 then kill(other_id, brain) end
end

-- The hero's sword met a monster, or a monster's weapon met the hero.
function fight.weapon_contact(self_id, other_id)
  if not fight.running or state.over then return end
  if self_id == HERO then
    if monsters.get(other_id) ~= nil and weapons.sword_hits(other_id) then sword_hit(other_id) end
  elseif other_id == HERO and state.hit_cooldown <= 0 then
    local brain = monsters.get(self_id)
    if brain == nil then return end
    state.hit_cooldown = HIT_COOLDOWN
    state.hp = state.hp - (brain.boss and 3 or 1)
    local p = brain.member:GetPosition()
    hero:HitBack(p.x, p.y, p.z, brain.boss and 3 or 1.5)
    hero:DoFlash(0.1, 2)
    hero:PlayAnimation("hit", 100)
    state.anim = "hit"
    audio.sound("hit")
    hud.health(state.hp, state.max_hp)
    if state.hp <= 3 then fm:SetFullSceneWarning(1.5) end
    log("hero hit by " .. self_id .. ", health " .. state.hp)
  end
end

function fight.bullet_contact(bullet_id, member_id)
  if not fight.running then return end
  if weapons.is_skill(bullet_id) then
    if member_id == HERO or not weapons.skill_hits(bullet_id, member_id) then return end
    local brain = monsters.get(member_id)
    if brain == nil then return end
    log("skill " .. bullet_id .. " hit " .. member_id)
    brain.hp = brain.hp - 2
    brain.member:DoFlash(0.15, 3)
    local p = brain.member:GetPosition()
    effect("effect/hit_spark", p.x, 1.2, p.z)
    if brain.hp <= 0 then kill(member_id, brain) end
    return
  end
  if not weapons.is_bolt(bullet_id) then return end
  weapons.bolt_done(bullet_id)
  local brain = monsters.get(member_id)
  if brain == nil then return end
  log("bolt " .. bullet_id .. " hit " .. member_id)
  brain.hp = brain.hp - 1
  brain.member:DoFlash(0.1, 2)
  if brain.hp <= 0 then kill(member_id, brain) end
end

function fight.bolt_gone(bullet_id)
  weapons.bolt_done(bullet_id)
end

-- The skill (Q): chain lightning through the nearest monsters within SKILL_RANGE, when its
-- cooldown is over. Answers whether it was cast.
local SKILL_RANGE = 9
function fight.cast_skill()
  if not fight.running or state.over or weapons.skill_wait > 0 then return false end
  local p = hero:GetPosition()
  local near = {}
  for id, brain in pairs(monsters.live) do
    local q = brain.member:GetPosition()
    local d = math.sqrt((q.x - p.x) ^ 2 + (q.z - p.z) ^ 2)
    if d <= SKILL_RANGE then near[#near + 1] = { id = id, d = d } end
  end
  table.sort(near, function(a, b) if a.d ~= b.d then return a.d < b.d end return a.id < b.id end)
  local ids = {}
  for i, n in ipairs(near) do ids[i] = n.id end
  local id, count = weapons.cast(HERO, ids)
  if id == nil then return false end
  audio.sound("explosion")
  log(string.format("skill cast: chain lightning through %d monsters", count))
  return true
end

local function steer(dt)
  local x, z = 0, 0
  if Input.GetKey("W") or Input.GetKey("UpArrow") then z = z + 1 end
  if Input.GetKey("S") or Input.GetKey("DownArrow") then z = z - 1 end
  if Input.GetKey("A") or Input.GetKey("LeftArrow") then x = x - 1 end
  if Input.GetKey("D") or Input.GetKey("RightArrow") then x = x + 1 end
  if Input.GetMouseButton(1) then
    local at = fm:MouseToWorldPosition("Default")
    local here = hero:GetPosition()
    if at.x ~= 0 or at.z ~= 0 then x, z = at.x - here.x, at.z - here.z end
    if x * x + z * z < 0.04 then x, z = 0, 0 end
  end
  if x == 0 and z == 0 then x, z = hud.stick() end
  if fight.steering ~= nil then x, z = fight.steering(hero, monsters, x, z) end
  local p = hero:GetPosition()
  if x ~= 0 or z ~= 0 then
    local len = math.sqrt(x * x + z * z)
    x, z = x / len, z / len
    hero:TouchBegin(x * 10, -z * 10)
    hero:MoveLookAtPosition(p.x + x, p.y, p.z + z, stages.load().hero.speed or 5.5)
    state.moving = true
  elseif state.moving then
    hero:TouchEnd()
    state.moving = false
  end
  -- The sword swings at the nearest monster in reach, or on Space / a left click.
  local target, distance = monsters.nearest(p.x, p.z)
  -- A boss is bigger: its body is in reach from further away.
  local reach = state.reach + ((target ~= nil and monsters.get(target).boss) and 0.8 or 0)
  local wants = (target ~= nil and distance <= reach) or Input.GetKeyDown("Space") or Input.GetMouseButtonDown(0)
  if wants then
    local tx, tz = p.x, p.z + 1
    if target ~= nil then
      local t = monsters.get(target).member:GetPosition()
      tx, tz = t.x, t.z
    end
    if weapons.swing(hero, tx, tz) then
      audio.sound("swoosh")
      state.anim = "attack"
      if target ~= nil and distance > reach then weapons.fire(HERO, tx, 0.8, tz) end
    end
  end
  local wanted = state.moving and "run" or "idle"
  if (state.anim == "attack" or state.anim == "hit") and hero:HashState(state.anim) then wanted = state.anim end
  if wanted ~= state.anim then
    hero:PlayAnimation(wanted, 100)
    state.anim = wanted
  end
end

local function collect_coins()
  for i = #state.coins_flying, 1, -1 do
    local coin = state.coins_flying[i]
    if coin.isFree then
      table.remove(state.coins_flying, i)
      state.coins = state.coins + 1
      hud.coins(state.coins)
      print("coin collected " .. state.coins)
    end
  end
end

-- A prop moves only when told to: one step a frame, and a potion that reached the hero heals it.
local function collect_props()
  for i = #state.props, 1, -1 do
    local prop = state.props[i]
    prop:Update()
    local node = prop:GetGameObject()
    if node == nil or IsNull(node) then
      table.remove(state.props, i)
    elseif hero_node ~= nil then
      local a, b = node.position, hero_node.position
      if (a.x - b.x) ^ 2 + (a.z - b.z) ^ 2 < 1 then
        prop:Dispose()
        table.remove(state.props, i)
        if not state.over then
          state.hp = math.min(state.hp + POTION_HEAL, state.max_hp)
          hud.health(state.hp, state.max_hp)
          log("potion taken, health " .. state.hp)
        end
      end
    end
  end
end

local function finish(won)
  state.over = true
  state.won = won
  fm:SetGameState(0)
  weapons.reset()
  if hero ~= nil then hero:SetLockWeaponTrigger(0) end
  for _, brain in pairs(monsters.live) do brain.member:Stop(); brain.member:SetLockWeaponTrigger(0) end
  local reward = won and (stage.reward or 0) or 0
  log((won and "won" or "lost") .. string.format(" after %.1f s: %d kills, %d coins, reward %d", state.clock, state.kills, state.coins, reward))
  audio.sound(won and "swoosh" or "explosion")
  if on_end then on_end(won, state.coins + reward, state.clock) end
end

function fight.start(stage_index, ended)
  fm = APP.FightManager
  stage = stages.get(stage_index)
  if stage == nil then error("no stage " .. tostring(stage_index)) end
  on_end = ended
  state = { clock = 0, wave = 0, kills = 0, coins = 0, coins_flying = {}, effects = {}, marks = {}, props = {}, preloaded = {}, hit_cooldown = 0,
    pause = 0.8, over = false, anim = "", moving = false }
  fight.running = true
  fm:SetGameState(1)
  -- The stage's monsters are loaded up front, so a wave does not wait for its bundle; the holds are
  -- the fight's own and go back at its end (the manager's release leaves them).
  for _, wave in ipairs(stage.waves) do
    for _, group in ipairs(wave.monsters) do
      if not state.preloaded[group.model] then
        state.preloaded[group.model] = true
        fm:LoadBundle(group.model)
      end
    end
  end
  lay_map()
  make_hero()
  follow_hero()
  hud.open()
  hud.health(state.hp, state.max_hp)
  hud.coins(0)
  hud.wave(1, #stage.waves, false)
  audio.tune_of("fight_loop")
  log(string.format("stage %d (%s) started, %d waves", stage_index, stage.name, #stage.waves))
end

function fight.update(dt)
  if not fight.running then return end
  state.clock = state.clock + dt
  hud.update(dt)
  for i = #state.effects, 1, -1 do
    local item = state.effects[i]
    if state.clock >= item.dies then item.effect:Remove(); table.remove(state.effects, i) end
  end
  collect_coins()
  collect_props()
  if state.over then return end
  state.hit_cooldown = state.hit_cooldown - dt
  weapons.update(hero, dt, HERO, state.reach + 1.2, sword_hit)
  do
    local p = hero:GetPosition()
    local target, distance = monsters.nearest(p.x, p.z)
    if target ~= nil and distance > state.reach + 0.5 then
      local _, mode = weapons.auto_fire(HERO, target, monsters.get(target).member)
      if mode ~= nil and weapons.shots <= 3 then log("bolts: shot " .. weapons.shots .. " (" .. mode .. ")") end
    end
  end
  if Input.GetKeyDown("Q") then fight.cast_skill() end
  hud.skill(weapons.skill_wait, weapons.SKILL_COOLDOWN)
  steer(dt)
  monsters.update(fm, HERO, hero, dt)
  if state.hp <= 0 then finish(false) return end
  state.report = (state.report or 0) - dt
  if state.report <= 0 then
    state.report = 5
    local p = hero:GetPosition()
    local _, d = monsters.nearest(p.x, p.z)
    log(string.format("%.0f s: wave %d, %d monsters left (nearest %.1f away), health %d, hero at (%.1f, %.1f)",
      state.clock, state.wave, monsters.count, d == math.huge and -1 or d, state.hp, p.x, p.z))
  end
  if monsters.count == 0 then
    if state.wave >= #stage.waves then
      if #state.coins_flying == 0 or state.pause <= -2 then finish(true) return end
      state.pause = state.pause - dt
      return
    end
    state.pause = state.pause - dt
    if state.pause <= 0 then
      state.pause = WAVE_PAUSE
      start_wave(state.wave + 1)
    end
  end
end

-- What the fight holds now, for the HUD's owner and for checks.
function fight.snapshot()
  return { wave = state.wave, kills = state.kills, coins = state.coins, hp = state.hp, over = state.over, won = state.won }
end

function fight.stop()
  if not fight.running then return end
  fight.running = false
  hud.close()
  monsters.reset()
  weapons.reset()
  fm:SetFullSceneWarning(0)
  -- A close-up mark destroys itself a few seconds on; a fight left sooner takes it along.
  for _, mark in ipairs(state.marks) do
    if not IsNull(mark) then mark:Destroy() end
  end
  -- What the manager's release leaves alive on purpose is the fight's to end: the boss's looping
  -- aura, the bundles loaded up front and the camera's follow.
  if state.aura then fm:StopLoopEffect(BOSS_AURA, true); state.aura = false end
  for model in pairs(state.preloaded) do fm:UnloadBundle(model) end
  -- The camera would go on following the hero's node, gone with the release, into the hall.
  local ctrl = camera()
  if ctrl ~= nil then ctrl:TimerClear() end
  fm:Release()
  -- Nothing of the released fight stays reachable from the scripts until the next one starts.
  state.marks, state.effects, state.coins_flying, state.props, state.preloaded = {}, {}, {}, {}, {}
  hero, hero_node = nil, nil
  log("released")
end

return fight
