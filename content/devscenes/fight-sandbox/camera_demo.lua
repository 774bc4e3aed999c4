-- Camera demo for the fight sandbox: drives the rig "CameraRoot" through its follows, a close-up
-- and a shake, using only what scripts can reach, and prints every camera callback it hears.
--
-- Subjects: the sandbox's obstacles (the first two by id: the first is the "player", the second
-- the close-up spot). Without any, only the moves that need no node run.

local M = {}

local function log(text)
  print("[camera_demo] " .. text)
end

-- The camera raises these by name; keep whatever the game already answers with.
M.heard = {}
for _, name in ipairs({ "callback_closeup_start", "callback_camera_reach", "callback_closeup_end", "callback_camera_finish" }) do
  local previous = _G[name]
  _G[name] = function(...)
    M.heard[#M.heard + 1] = name
    log("heard " .. name)
    if previous then return previous(...) end
  end
end

local function controller()
  local ok, ctrl = pcall(function() return APP.FightManager.cameraCtrl end)
  if ok and ctrl then return ctrl end
  ok, ctrl = pcall(function() return APP.FightManager:GetCameraCtrl() end)
  if ok then return ctrl end
  return nil
end

local function subjects()
  local nodes = {}
  local ok = pcall(function()
    local ids = {}
    for id, _ in pairs(APP.FightManager.ObstacleDict) do ids[#ids + 1] = id end
    table.sort(ids)
    for _, id in ipairs(ids) do
      local node = APP.FightManager.ObstacleDict[id].obstacle
      if node then nodes[#nodes + 1] = node end
    end
  end)
  if not ok then return {} end
  return nodes
end

-- The demo's timeline: each step runs once when the clock passes its time.
local steps
local clock, nextStep = 0, 1

-- M.ctrl and M.nodes may be set before start (a harness); otherwise they come from the scene.
function M.start()
  M.ctrl = M.ctrl or controller()
  if not M.ctrl then
    log("no camera controller on the scene; nothing to show")
    return
  end
  local found = M.nodes or subjects()
  local player, spot = found[1], found[2] or found[1]
  log(string.format("controller found, %d scene node(s) to follow", #found))
  local ctrl = M.ctrl
  steps = {
    { 0.0, "overview from above", function() ctrl:SetCameraPos(0, 18, -20) end },
  }
  if player then
    steps[#steps + 1] = { 1.0, "target follow", function()
      ctrl:SetCameraOffset(0, 13, -15)
      ctrl:SetCameraEulerAngles(40, 0, 0)
      ctrl:SetTarget(player)
    end }
    steps[#steps + 1] = { 4.0, "lock follow, low and close, x kept within [-4, 4]", function()
      ctrl:SetRange(-4, 4)
      ctrl:LockTarget(player, { x = 0, y = 6, z = -9 }, { x = 25, y = 0, z = 0 }, false)
    end }
    steps[#steps + 1] = { 7.0, "close-up", function()
      ctrl:CameraMoveto(spot, { x = 15, y = 180, z = 0 }, 1.0, player, { x = 0, y = 8, z = -10 }, { x = 35, y = 0, z = 0 })
    end }
    steps[#steps + 1] = { 7.5, "a second close-up while one runs (ignored)", function()
      ctrl:CameraMoveto(player, { x = 0, y = 0, z = 0 }, 0, spot, { x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 0 })
    end }
  end
  steps[#steps + 1] = { 11.0, "rig shake", function() ctrl:Shock() end }
  steps[#steps + 1] = { 11.1, "rig shake again while it runs (same rest position afterwards)", function() ctrl:Shock() end }
  steps[#steps + 1] = { 12.0, "main camera position shake", function()
    APP.FightManager:CameraShake(0.4, 0.4, 0, 0.6, 10, 90, true)
  end }
  steps[#steps + 1] = { 13.0, "range released", function() ctrl:SetRange(-3.4028235e38, 3.4028235e38) end }
  -- When the sandbox has a hero (member 1), the camera ends on it for the rest of the fight.
  steps[#steps + 1] = { 14.0, "lock follow on the hero, when there is one", function()
    local hero = APP.FightManager:GetFightMember(1)
    if hero and hero.member then
      ctrl:LockTarget(hero.member, { x = 0, y = 11, z = -10 }, { x = 45, y = 0, z = 0 }, false)
    end
  end }
  clock, nextStep = 0, 1
end

function M.update(dt)
  if not steps then return end
  clock = clock + dt
  while steps[nextStep] and clock >= steps[nextStep][1] do
    local step = steps[nextStep]
    nextStep = nextStep + 1
    log(string.format("%.1f s: %s", clock, step[2]))
    local ok, err = pcall(step[3])
    if not ok then log("step failed: " .. tostring(err)) end
  end
end

return M
