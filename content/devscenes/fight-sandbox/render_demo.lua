-- Render settings in the fight sandbox: the red warning vignette and the render scale.
-- V switches the warning and R the scale when the input surface is there; without keys the
-- demo switches one of them every few seconds, so a headless run passes through every state.
-- The scale shows while the scene volume's dynamic-resolution component is switched on.

local M = {}

local SWITCH_EVERY = 2.0
local WARNING_INTENSITY = 0.7
local REDUCED_SCALE = 0.5

local elapsed = 0
local switches = 0
local warning = false
local reduced = false

local function apply()
  local manager = FightManager.GetInstance()
  manager:SetFullSceneWarning(warning and WARNING_INTENSITY or 0)
  manager:SetResolution(reduced and REDUCED_SCALE or 1)
end

function M.state()
  return warning, reduced
end

function M.start()
  elapsed, switches, warning, reduced = 0, 0, false, false
  apply()
end

function M.update(dt)
  local changed = false
  if Input then
    if Input.GetKeyDown("V") then warning = not warning; changed = true end
    if Input.GetKeyDown("R") then reduced = not reduced; changed = true end
  end
  elapsed = elapsed + dt
  if elapsed >= SWITCH_EVERY then
    elapsed = elapsed - SWITCH_EVERY
    switches = switches + 1
    -- Warning on, scale down, warning off, scale back: every combination in turn.
    if switches % 2 == 1 then warning = not warning else reduced = not reduced end
    changed = true
  end
  if changed then apply() end
end

return M
