-- Sequence demo for the fight sandbox: at the start of the fight a scripted camera sequence
-- turns the rig while a wait runs beside it, calls back into this module, sends a camera
-- impulse from a fighter's node, dips the time scale for a moment and turns back, printing
-- every callback it hears. Everything goes through the fight manager's sequence commands.
--
-- The impulse needs a fighter: M.memberId (and M.shockNode) may be set before start (a
-- harness); otherwise the lowest id of the fight's members is used, when there are any.

local M = {}

local function log(text)
  print("[sequence_demo] " .. text)
end

M.heard = {}

-- Sequence script calls reach global functions by name.
function sequence_demo_step(what)
  M.heard[#M.heard + 1] = tostring(what)
  log("heard sequence_demo_step: " .. tostring(what))
end

local function firstMember(fm)
  local ok, id = pcall(function()
    local lowest
    for memberId, _ in pairs(fm.MemberDict) do
      if not lowest or memberId < lowest then lowest = memberId end
    end
    return lowest
  end)
  if ok then return id end
  return nil
end

function M.start()
  local fm = APP.FightManager
  if not fm.cameraCtrl then
    log("no camera controller on the scene; no sequence")
    return
  end
  local memberId = M.memberId or firstMember(fm)

  -- Whatever an earlier sequence left queued is not part of this one.
  fm:CameraClear()

  -- Step 1: a slow turn to the right; the short wait beside it ends first, the step with the turn.
  fm:addCameraRotation({ x = 0, y = 35, z = 0 }, 1.5)
  fm:addWaitForSecond(0.5)
  fm:addCallLuaFunc("sequence_demo_step", "turn started")
  fm:addCameraLock()

  -- Step 2: the turn is over; an impulse from the fighter, and slow motion for a moment.
  fm:addCallLuaFunc("sequence_demo_step", "turned")
  if memberId then
    fm:addCameraShock(memberId, M.shockNode or "Head")
  else
    log("no fighter for the impulse")
  end
  fm:addTimeScale(0.3)
  fm:addCameraWaitForSecond(0.3)
  fm:addCameraLock()

  -- Step 3: normal time again, then back to where the camera looked.
  fm:addTimeScale(1)
  fm:addCallLuaFunc("sequence_demo_step", "time restored")
  fm:addCameraRotation({ x = 0, y = -35, z = 0 }, 1)
  fm:addCameraLock()

  fm:addCallLuaFunc("sequence_demo_step", "done")
  fm:CameraSubmit()
  log("sequence submitted" .. (memberId and (", impulse from member " .. memberId) or ""))
end

return M
