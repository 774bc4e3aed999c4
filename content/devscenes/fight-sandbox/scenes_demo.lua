-- Scene demo for the fight sandbox: lays a track of map segments beyond the arena's north wall
-- (two meadow segments, a bridge, and more), asks for a warm fog and the dusk volume profile (the
-- rig's fog and the scene's volume take them when the scene has them), and later drops
-- the first segment and adds one at the far end, as a running track does. Prints every
-- "callback_create_game_scene" it hears.

local M = {}

local MAP = "maps/meadow/"
local TRACK = { MAP .. "meadow_a", MAP .. "meadow_b", MAP .. "meadow_lianjie", MAP .. "meadow_a", MAP .. "meadow_b" }
local STEP = 1.5
local GROW_AT = 8.0

local function log(text)
  print("[scenes_demo] " .. text)
end

M.placed = {}

local previous = _G.callback_create_game_scene
function callback_create_game_scene(index, name, key)
  M.placed[#M.placed + 1] = key
  log(string.format("segment %d placed: %s (%s)", index, name, key))
  if previous then return previous(index, name, key) end
end

local clock, grown = 0, false

function M.start()
  local fm = APP.FightManager
  fm:LoadScene({ MAP .. "meadow_a", MAP .. "meadow_b", MAP .. "meadow_lianjie" })
  fm:InitSceneData()
  -- The arena sits around the origin; the track starts just past its north wall.
  fm.scenePos = Vector3.New(0, 0, 16)
  fm:InitScene(TRACK, STEP)
  local p = fm.scenePos
  log(string.format("track laid: %d segments, next at (%g, %g, %g), last %s", #M.placed, p.x, p.y, p.z, fm:GetLastSceneName()))

  local ornament = fm:GetSceneChild(M.placed[1], "Ornament")
  log("first segment's ornament " .. (ornament and "found" or "missing"))

  fm:SetSenesParameter([[
    [ { "type": "fog", "fog_intensity": 0.85, "fog_color": { "r": 255, "g": 196, "b": 150, "a": 255 },
        "fog_start": 30, "fog_end": 150, "fog_start_y": -2, "fog_end_y": -12, "fog_y_intensity": 0.6 },
      { "type": "Volume", "name": "FightDusk" } ]
  ]])
  log("scene parameters applied")
end

function M.update(dt)
  clock = clock + dt
  if grown or clock < GROW_AT then return end
  grown = true
  local fm = APP.FightManager
  local first = M.placed[1]
  fm:ReleaseScene({ first })
  log("released " .. first .. (fm:GetScene(first) and " (still there?)" or ""))
  fm:InitScene({ MAP .. "meadow_lianjie", MAP .. "meadow_a" }, STEP)
end

return M
