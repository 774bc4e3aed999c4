-- Drives the sample game through one fight after another, as a player would: from the hall into
-- a stage, straight to its boss wave, swings and bolts that kill monsters (effects, coins flying
-- to the hero, camera shakes), then back to the hall. The test calls soak.start, lets frames run
-- (soak.step is the game's after-update hook), calls soak.release (the fight's own stop, which
-- releases the fight manager), reads its counters, then soak.to_hall.
local app = require("game.app")
local fight = require("game.fight.fight")
local monsters = require("game.fight.monsters")
local weapons = require("game.fight.weapons")
local stages = require("game.stages")

soak = { fights = 0, frame = 0, kills = 0, bolts = 0, coins = 0, potions = 0, problems = {} }

local HERO = 1
local BOSS_FALLS = 6

local function problem(text)
  soak.problems[#soak.problems + 1] = text
end

function soak.start(n)
  if app.screen ~= "hall" then problem("fight " .. n .. ": not in the hall but in " .. tostring(app.screen)) return end
  soak.fights = n
  soak.frame = 0
  app.start_stage((n - 1) % stages.count() + 1)
  if app.screen ~= "fight" or not fight.running then problem("fight " .. n .. " did not start") return end
  local waves = stages.get((n - 1) % stages.count() + 1).waves
  if not fight.begin_wave(#waves) then problem("fight " .. n .. ": no boss wave") end
end

local function nearest_monster()
  local hero = APP.FightManager:GetFightMember(HERO)
  if hero == nil then return nil end
  local p = hero:GetPosition()
  return monsters.nearest(p.x, p.z)
end

-- Every few frames a bolt at the nearest monster; every tenth frame a sword blow that may kill;
-- early on the boss falls.
function soak.step()
  if not fight.running then return end
  soak.frame = soak.frame + 1
  local id = nearest_monster()
  if id == nil then return end
  local brain = monsters.get(id)
  if soak.frame % 4 == 0 then
    local t = brain.member:GetPosition()
    if weapons.fire(HERO, t.x, 0.8, t.z) ~= nil then soak.bolts = soak.bolts + 1 end
  end
  if soak.frame == BOSS_FALLS then
    -- The boss falls too: its coins, its potion, its aura stopped.
    for boss_id, b in pairs(monsters.live) do
      if b.boss then
        local before = monsters.count
        for _ = 1, b.hp do
          weapons.swinging, weapons.hit_this_swing = 0.3, {}
          fight.weapon_contact(HERO, boss_id)
        end
        soak.kills = soak.kills + (before - monsters.count)
      end
    end
  elseif soak.frame % 10 == 2 then
    local before = monsters.count
    -- A swing's contact, then two more hits: small monsters fall, bosses take a few fights' worth.
    weapons.swinging = 0.3
    for _ = 1, 3 do
      weapons.hit_this_swing = {}
      fight.weapon_contact(HERO, id)
      if monsters.get(id) == nil then break end
    end
    soak.kills = soak.kills + (before - monsters.count)
  end
end

function soak.release()
  soak.coins = soak.coins + (fight.snapshot().coins or 0)
  fight.stop()
end

function soak.to_hall()
  app.to_hall()
end

function soak.summary()
  return string.format("%d fights, %d kills, %d bolts, %d coins collected, problems: %s",
    soak.fights, soak.kills, soak.bolts, soak.coins, #soak.problems == 0 and "none" or table.concat(soak.problems, "; "))
end

function soak.lua_kb()
  collectgarbage("collect")
  collectgarbage("collect")
  return collectgarbage("count")
end

app.after_update = function() soak.step() end
