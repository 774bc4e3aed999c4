-- Ragdolls in the fight sandbox: a primitive dummy stands and sways, is knocked over as a ragdoll,
-- lies for a while, is rested (its health bar comes back), fades its bar out and is removed; then
-- a fresh dummy takes its place. One cycle every few seconds, so a headless run sees every step.

local M = {}

local MODEL = "ragdoll_dummy/dummy"
local SPOT = { x = 4, y = 0, z = -3 }
local LAUNCH_AT = 1.2
local REST_AT = 3.6
local CYCLE = 4.8

local dummy, ragdoll
local clock = 0
local launched, rested = false, false
local cycles = 0

local function spawn()
  local fm = FightManager.GetInstance()
  dummy = fm:CreateGameObject(MODEL, SPOT.x, SPOT.y, SPOT.z, 0, 200, 0)
  ragdoll = dummy and GameObjectHelper.Get(dummy, "Ragdoll")
  clock, launched, rested = 0, false, false
  if not dummy then return end
  -- The idle sway a little faster than authored.
  fm:PlayAnimation(dummy, "Idle", 150)
  cycles = cycles + 1
  print("ragdoll demo: dummy #" .. cycles .. " stands")
end

function M.state()
  return cycles, launched, rested
end

function M.start()
  cycles = 0
  spawn()
end

function M.update(dt)
  if not dummy or not ragdoll then return end
  local fm = FightManager.GetInstance()
  clock = clock + dt
  if not launched and clock >= LAUNCH_AT then
    launched = true
    ragdoll:Launch(dummy)
    local hips = fm:GetCollectNode(dummy, "Hips")
    local size = fm:GetComponentSize(hips, "BoxCollider")
    print(string.format("ragdoll demo: launched, hips box %.2f x %.2f x %.2f", size.x, size.y, size.z))
  elseif launched and not rested and clock >= REST_AT then
    rested = true
    ragdoll:Rest(dummy)
    fm:SetGameObjectFadeInFadeOut(dummy, { "HealthBar" }, 0.8, "MeshRenderer", 0)
    fm:DestoryGameObject(dummy, CYCLE - REST_AT)
    print("ragdoll demo: rested")
  elseif clock >= CYCLE then
    spawn()
  end
end

return M
