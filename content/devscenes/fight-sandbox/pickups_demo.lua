-- Pickups demo for the fight sandbox: a random obstacle layout over the arena's NPC area, a
-- layout read from the configuration, coins bursting out where an enemy falls and flying into
-- the runner (the "player"), gold pieces on the runner's lane, random-look gems on free cells and
-- a potion prop that the script steps itself. Everything goes through what scripts can reach.

local M = {}

local MAP = "Arena"
local FIRST_LAYOUT_ID = 300
local PLAYER_ID = 20      -- the sandbox's runner crate
local BURST_AT = { x = -3, z = -5 }   -- where a defeated enemy would drop its coins
local BURST_EVERY = 2.0
local COINS_PER_BURST = 6

local nextObstacleId = FIRST_LAYOUT_ID
local clock = 0
local potion, potionTarget
local collected = 0
local bursts = 0

local function log(text)
  print("[pickups_demo] " .. text)
end

-- The game reads its layouts from the configuration archive; the sandbox does not load that
-- archive, so the demo falls back to a copy of the same layout.
local function config(path, fallback)
  local ok, text = pcall(function() return GameLoader.GetInstance():LoadFileString(path) end)
  if ok and text then return text, "configuration" end
  return fallback, "built-in copy"
end

local LAYOUT_COPY = [[ [
  { "x": 1, "y": 0, "z": 1, "obstacle": 2 }, { "x": 24, "y": 0, "z": 1, "obstacle": 2 },
  { "x": 1, "y": 0, "z": 24, "obstacle": 2 }, { "x": -2, "y": 0, "z": 24, "obstacle": 2 },
  { "x": 50, "y": 0, "z": 24, "obstacle": 2 } ] ]]

-- Obstacles of a layout: kind 1 a blue crate, kind 2 a barrel. Cells inside the sandbox's ring
-- stay clear, so the gate and the runner's lane are not blocked.
local previousCreate = callback_create_game_obstacle
function callback_create_game_obstacle(kind, x, y, z)
  if previousCreate then previousCreate(kind, x, y, z) end
  if M.placing == "random" and (x * x + (z - 2) * (z - 2)) < 9 * 9 then return end
  local model = kind == 2 and "obstacle/barrel" or "obstacle/crate_blue"
  if M.placing == "config" then
    -- The configured layout names cells (0 .. width - 1); the area is centred on the origin.
    x, z = x - 13, z - 13
  end
  nextObstacleId = nextObstacleId + 1
  APP.FightManager:CreateFightObstacle(nextObstacleId, model, x, 0, z, 0, (nextObstacleId * 37) % 360, 0)
end

local previousGold = callback_gold
function callback_gold(count)
  if previousGold then previousGold(count) end
  collected = collected + count
  log("gold collected: " .. count .. " (total " .. collected .. ")")
end

local function node(id)
  local o = APP.FightManager.ObstacleDict[id]
  return o and o:GetGameObject() or nil
end

local function burst()
  local fm = APP.FightManager
  local player = node(PLAYER_ID)
  if not player then return end
  local p = BURST_AT
  bursts = bursts + 1
  local ids = {}
  for i = 1, COINS_PER_BURST do
    local angle = (i / COINS_PER_BURST + bursts * 0.1) * math.pi * 2
    local coin = fm:CreateFightCoin("pickup/coin", p.x, 0.2, p.z, 0, 0, 0)
    coin:DoJump(math.cos(angle) * 2.5, 0, math.sin(angle) * 2.5, 0.6, 1.8)
    coin:MoveToTarget(player, 0, 0, 0, 0.7 + i * 0.05)
    ids[#ids + 1] = coin.id
  end
  local pooled = 0
  for _, coin in pairs(fm.coinPool["pickup/coin"]) do pooled = pooled + 1 end
  log("burst " .. bursts .. ": coins " .. table.concat(ids, ",") .. " (" .. pooled .. " in the pool, last id " .. fm.cointCount .. ")")
end

function M.start()
  local fm = APP.FightManager
  RandomMap.GetInstance()

  local patterns, from = config("/Config/obstacle/arena_patterns.json", "[[[1]],[[2]],[[1,1]],[[2],[2]],[[1,0,1]]]")
  log("patterns from the " .. from)
  M.placing = "random"
  fm:create_random_obstacle(MAP, 4, 3, patterns, true)
  local info = fm.maps[MAP]
  if info then log("random layout " .. info.width .. " x " .. info.height .. ", " .. (nextObstacleId - FIRST_LAYOUT_ID) .. " obstacles outside the ring") end

  local layout
  layout, from = config("/Config/obstacle/arena_layout.json", LAYOUT_COPY)
  M.placing = "config"
  local before = nextObstacleId
  fm:load_obstacle_formConfig(MAP .. "Config", layout)
  log("layout from the " .. from .. ": " .. (nextObstacleId - before) .. " barrels")
  M.placing = nil

  -- Gold pieces on the runner's lane: only the player's layer collects them.
  local runner = fm.ObstacleDict[PLAYER_ID]
  if runner then runner:ChangeLayer("Player") end
  for _, x in ipairs({ -12, -6, 6, 12 }) do
    fm:CreateFightProp("pickup/gold", x, 0, 2)
  end

  -- Random-look gems on free cells of the random layout, anywhere on the map.
  local spots = fm:GetRandomPositionList(MAP, 0, 6, 0, 1)
  for i = 0, #spots - 1 do
    local spot = spots[i]
    if (spot.x * spot.x + (spot.z - 2) * (spot.z - 2)) > 10 * 10 then
      fm:CreateFightProp("pickup/gem", spot.x, 0, spot.z)
    end
  end

  potion = fm:CreateFightProp("pickup/potion", 4, 0, -4)
  potion:SetId(1)
  potion:DoJump(0, 0, 0, 0.8, 1.5)
  potionTarget = node(PLAYER_ID)

  local range = fm:GetScenceCameraRange(MAP)
  log(string.format("ground x range %.1f .. %.1f", range.x, range.y))
  fm:init_random_npc_pos_info(MAP)
end

function M.update(dt)
  clock = clock + dt
  local fm = APP.FightManager
  if clock >= BURST_EVERY * (bursts + 1) - 1.5 then burst() end
  if potion then
    if clock > 2.5 and potionTarget and not M.potionSent then
      M.potionSent = true
      potion:MoveToTarget(potionTarget, 0, 0, 0, 0)
    end
    potion:Update()
    if potion.lifeTime > 3 then
      log("potion delivered after " .. string.format("%.1f", potion.lifeTime) .. " s of flight")
      potion:Dispose()
      potion = nil
    end
  end
  if M.spotsShown == nil and clock > 1 then
    local spot = fm:GetNpcGridIndex(MAP)
    M.spotsShown = true
    if spot >= 0 then
      local p = fm:NpcGridIndexPosition(spot, MAP)
      log(string.format("NPC spot %d at (%.1f, %.1f)", spot, p.x, p.z))
    end
  end
end

return M
