-- The fight sandbox: builds a small arena of obstacles through the fight manager, moves a crate
-- through a trigger gate and out of view and back, and prints every callback it receives.
-- The host calls start() once the fight scene is loaded and update(dt) every frame.

local demos = {}

-- A demo module is optional: a missing one is skipped, one with an error stops the sandbox.
local function optional(name)
  local ok, module = pcall(require, name)
  if ok then return module end
  if string.find(tostring(module), "module '" .. name .. "' not found", 1, true) then return nil end
  error(module, 0)
end

for _, name in ipairs({ "camera_demo", "effects_demo", "render_demo", "scenes_demo", "pickups_demo", "sequence_demo", "ragdoll_demo", "members_demo", "bullets_demo", "link_demo" }) do
  local module = optional(name)
  if type(module) == "table" then
    demos[#demos + 1] = { name = name, module = module }
    print("demo module loaded: " .. name)
  end
end

local RUNNER_ID = 20
local GATE_ID = 50
local BLINK_ID = 30
local nextMapId = 100

local runner, gate, blinker
local clock, blinkClock = 0, 0
local counts = { enter = 0, stay = 0, exit = 0 }

-- Map nodes ask to become obstacles when they start.
function callback_create_custom_obstacle(index, node)
  print("callback_create_custom_obstacle " .. tostring(index))
  nextMapId = nextMapId + 1
  APP.FightManager:CreateCustomFightObstacle(nextMapId, node)
end

function callback_member_on_became_visible(id)
  print("callback_member_on_became_visible " .. tostring(id))
end

function callback_member_on_became_in_visible(id)
  print("callback_member_on_became_in_visible " .. tostring(id))
end

local function ring(fm)
  local models = { "obstacle/crate", "obstacle/barrel", "obstacle/crate_blue" }
  for i = 0, 9 do
    local angle = i * math.pi * 2 / 10
    local model = models[i % #models + 1]
    fm:CreateFightObstacle(i + 1, model, math.cos(angle) * 7.5, 0, math.sin(angle) * 7.5 + 2, 0, i * 36, 0)
  end
end

function start()
  local fm = APP.FightManager
  fm:SetGameState(1)
  ring(fm)
  fm:CreateFightObstacle(11, "obstacle/wall", -5, 0, -8, 0, 20, 0)
  fm:CreateFightObstacle(12, "obstacle/wall", 5, 0, -8, 0, -20, 0)

  -- A trigger gate across the runner's lane; its relay's actions are the script's own.
  gate = fm:CreateTriggerObstacle("obstacle/gate", GATE_ID, 0, 0.05, 2, 3, 3, 0.6, 0, 60, 0)
  local relay = gate.triggerEvent
  relay.onEnterAction = function(other) counts.enter = counts.enter + 1; print("gate enter #" .. counts.enter) end
  relay.onStayAction = function(other) counts.stay = counts.stay + 1 end
  relay.onExitAction = function(other) counts.exit = counts.exit + 1; print("gate exit #" .. counts.exit .. " after " .. counts.stay .. " stay steps") end

  -- The runner crosses the gate and leaves the view on both sides.
  runner = fm:CreateFightObstacle(RUNNER_ID, "obstacle/crate_blue", -30, 0.05, 2, 0, 0, 0)
  local seen = GameObjectHelper.Ensure(runner:GetGameObject(), "VisbleEvent")
  if seen then seen.id = RUNNER_ID end

  blinker = fm:CreateFightObstacle(BLINK_ID, "obstacle/crate", 0, 0, 8, 0, 45, 0)
  local rect = blinker:GetColliderRect()
  print(string.format("blinker footprint corner 1 at (%.2f, %.2f, %.2f)", rect[1].x, rect[1].y, rect[1].z))

  fm.OnRelease = function() print("fight released") end
  local built = 0
  for _ in pairs(fm.ObstacleDict) do built = built + 1 end
  print("arena built: " .. built .. " obstacles, game state " .. fm:IsGameStart())

  for _, demo in ipairs(demos) do
    if demo.module.start then demo.module.start() end
  end
end

function update(dt)
  clock = clock + dt
  if runner then
    -- Back and forth along x, from well outside the view on the left to the right and back.
    local x = -math.cos(clock * 0.4) * 30
    runner:SetPosition(x, 0.05, 2)
  end
  if blinker then
    blinkClock = blinkClock + dt
    if blinkClock >= 1.5 then
      blinkClock = 0
      blinker:SetActive(not blinker:IsAvtive())
    end
  end
  for _, demo in ipairs(demos) do
    if demo.module.update then demo.module.update(dt) end
  end
end
