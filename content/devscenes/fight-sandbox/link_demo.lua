-- The link run, the stunt skill and the ragdoll death in the fight sandbox. A runner dashes to a
-- chain of three link pads and hops from pad to pad while the link camera takes over; at the end
-- the camera comes back and callback_link_finish arrives. Meanwhile a stunt timeline plays on a
-- ring under "Map" and reports its hurt and disappear events; an orb flies into a goblin, which
-- dies as a ragdoll, lies a while, is stood up again (RestDied) and replaced by a fresh one.
local M = {}

-- What the demo saw, oldest first (also printed).
M.notes = {}

local function say(text)
  M.notes[#M.notes + 1] = text
  if #M.notes > 64 then table.remove(M.notes, 1) end
  print("link demo: " .. text)
end

local COURSE_AT = { x = -9, y = 0, z = -14 }
local RUNNER_AT = { x = -9, y = 0, z = -13 }
local RUN_SPEED = 1.2
-- No fight member carries the runner: the run's own bind finds nothing, and the finish below
-- hands the camera back to the sandbox hero (member 1) when there is one.
local LINK_MEMBER, LINK_NODE = 0, ""
local LINK_AGAIN = 3.0
local STUNT_EVERY = 6.0
local GOBLIN_AT = { x = 8, y = 0, z = -9 }
local ORB_FROM = { x = 3, y = 1.2, z = -9 }
local ORB_SPEED = 7
local LIE_FOR, STAND_FOR = 2.6, 1.4

local fm
local course, runner, linkWait
local runs, finishes, audio = 0, 0, {}
local stunt, stuntClock, stuntEvents = nil, 0, {}
local goblin, orb, deathClock, deathState, deaths = nil, nil, 0, "idle", 0

function callback_link_finish()
  finishes = finishes + 1
  local hero = fm and fm:GetFightMember(1)
  local ctrl = fm and fm.cameraCtrl
  if hero and hero.member and ctrl then
    ctrl:LockTarget(hero.member, { x = 0, y = 11, z = -10 }, { x = 45, y = 0, z = 0 }, false)
  end
  linkWait = LINK_AGAIN
  say("run #" .. runs .. " finished (" .. table.concat(audio, ",") .. ")")
end

-- Music cues of the link run.
function AudioEvent(name)
  audio[#audio + 1] = tostring(name)
end

function link_demo_stunt(param, id)
  stuntEvents[#stuntEvents + 1] = id
  say("stunt " .. tostring(param) .. " event " .. tostring(id) .. ", playing " .. tostring(fm:isPlayStuntSkill()))
end

local function startRun()
  if runner then runner:Destroy() end
  runner = fm:CreateGameObject("linkrun/link_runner", RUNNER_AT.x, RUNNER_AT.y, RUNNER_AT.z, 0, 180, 0)
  if not runner or not course then return end
  -- The camera comes back to where the sandbox keeps it.
  local pose = course:Find("Cameraroot"):GetChild(0)
  pose.position = fm.MainCamera.position
  pose.rotation = fm.MainCamera.rotation
  audio = {}
  runs = runs + 1
  linkWait = nil
  fm:SetLianjieGold(course, true)
  fm:TriggerAttach(runner, course, LINK_MEMBER, LINK_NODE, RUN_SPEED)
  say("run #" .. runs .. " starts")
end

local function spawnGoblin()
  if goblin then goblin:Destroy() end
  goblin = fm:CreateGameObject("linkrun/goblin_ragdoll", GOBLIN_AT.x, GOBLIN_AT.y, GOBLIN_AT.z, 0, -90, 0)
  orb = fm:CreateGameObject("hero/orb", ORB_FROM.x, ORB_FROM.y, ORB_FROM.z, 0, 0, 0)
  deathClock, deathState = 0, "flying"
end

local function stepDeath(dt)
  if not goblin then return end
  deathClock = deathClock + dt
  if deathState == "flying" and orb then
    local p = orb.position
    local x = p.x + ORB_SPEED * dt
    orb.position = { x = x, y = p.y, z = p.z }
    if x >= GOBLIN_AT.x - 0.6 then
      orb:Destroy()
      orb = nil
      deaths = deaths + 1
      -- The hit: the goblin goes down as a ragdoll, thrown away from the orb.
      local thrown = fm:OnDied(goblin)
      deathState, deathClock = "lying", 0
      say("goblin hit, ragdoll " .. tostring(thrown))
    end
  elseif deathState == "lying" and deathClock >= LIE_FOR then
    fm:RestDied(goblin)
    goblin.position = { x = GOBLIN_AT.x, y = GOBLIN_AT.y, z = GOBLIN_AT.z }
    deathState, deathClock = "standing", 0
    say("goblin stood up")
  elseif deathState == "standing" and deathClock >= STAND_FOR then
    spawnGoblin()
  end
end

local function playStunt()
  if not stunt then return end
  stuntEvents = {}
  fm:PlayStuntSkill(stunt.name, "linkrun/stunt", "link_demo_stunt", "ring")
end

function M.state()
  return runs, finishes, #stuntEvents, deaths, deathState
end

function M.start()
  fm = APP.FightManager
  runs, finishes, deaths = 0, 0, 0
  course = fm:CreateGameObject("linkrun/link_course", COURSE_AT.x, COURSE_AT.y, COURSE_AT.z, 0, 0, 0)
  stunt = fm:CreateGameObject("linkrun/stunt_map", -4, 0, 6, 0, 0, 0)
  if stunt then fm:SetParent("Map", stunt) end
  startRun()
  spawnGoblin()
  stuntClock = 0
  playStunt()
end

function M.update(dt)
  if not fm then return end
  if linkWait then
    linkWait = linkWait - dt
    if linkWait <= 0 then startRun() end
  end
  stuntClock = stuntClock + dt
  if stuntClock >= STUNT_EVERY then
    stuntClock = 0
    playStunt()
  end
  stepDeath(dt)
end

return M
