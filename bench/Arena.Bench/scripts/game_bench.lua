-- The sample game at its busiest: the last stage's boss wave, topped up to `bench.monsters`
-- monsters, with `bench.bullets` of the hero's bolts in flight all the time (they kill, which
-- bursts coins and effects), the HUD up and the hero made to outlast the run. The benchmark
-- calls bench.open once from the hall; the game's after-update hook keeps the counts.
-- Script time is measured at every entry point the native side calls (update_game and the
-- callbacks), once per outermost call, through BenchClock.
local app = require("game.app")
local fight = require("game.fight.fight")
local monsters = require("game.fight.monsters")
local weapons = require("game.fight.weapons")
local stages = require("game.stages")

bench = { monsters = 50, bullets = 300, fired = 0 }

local HERO = 1
local MAX_SPAWN, MAX_FIRE = 10, 40
local reinforcements = { monsters = { { model = "monster/goblin", count = 1, hp = 4, speed = 2.8 } } }

local function live_bolts()
  local n = 0
  for _ in pairs(weapons.bullets) do n = n + 1 end
  return n
end

function bench.open()
  stages.load().hero.hp = 1000000
  local last = stages.count()
  app.start_stage(last)
  if not fight.running then error("the last stage did not start") end
  if not fight.begin_wave(#stages.get(last).waves) then error("no boss wave") end
  -- The boss stays for the whole run; the others fall to the bolts and are replaced.
  for _, brain in pairs(monsters.live) do
    if brain.boss then brain.hp = 1000000 end
  end
end

function bench.step()
  if not fight.running then return end
  local fm = APP.FightManager
  local missing = bench.monsters - monsters.count
  if missing > 0 then
    reinforcements.monsters[1].count = math.min(missing, MAX_SPAWN)
    monsters.spawn(fm, reinforcements)
  end
  local hero = fm:GetFightMember(HERO)
  if hero == nil then return end
  local p = hero:GetPosition()
  local n = live_bolts()
  local fired = 0
  -- A fan of bolts around the hero, biased toward the monsters ahead.
  while n < bench.bullets and fired < MAX_FIRE do
    bench.fired = bench.fired + 1
    local a = (bench.fired * 2.39996) % math.pi
    if weapons.fire(HERO, p.x + math.cos(a) * 24, 0.8, p.z + math.sin(a) * 24) == nil then break end
    n, fired = n + 1, fired + 1
  end
end

function bench.counts()
  local fm = APP.FightManager
  local coins = 0
  for _, pool in pairs(fm.coinPool) do
    for i = 0, pool.Count - 1 do if not pool[i].isFree then coins = coins + 1 end end
  end
  local bosses = 0
  for _, brain in pairs(monsters.live) do if brain.boss then bosses = bosses + 1 end end
  local effects = 0
  for i = 0, fm.effectDict.Count - 1 do
    if fm.effectDict[i]:GetGameObject() ~= nil then effects = effects + 1 end
  end
  return string.format("%d monsters (%d boss), %d bolts, %d coins out, %d effects showing",
    monsters.count, bosses, live_bolts(), coins, effects)
end

-- Every entry point the native side raises, timed at its outermost call.
local depth = 0
local function timed(f)
  return function(...)
    if depth > 0 then return f(...) end
    depth = 1
    BenchClock.Enter()
    local ok, err = pcall(f, ...)
    BenchClock.Leave()
    depth = 0
    if not ok then error(err, 0) end
  end
end

for name, value in pairs(_G) do
  if type(value) == "function" and (name == "update_game" or string.sub(name, 1, 9) == "callback_") then
    _G[name] = timed(value)
  end
end

app.after_update = function() bench.step() end
