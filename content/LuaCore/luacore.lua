-- Core scripts of the binding: value types and the per-frame events. Loaded once by LuaState.Start.
Vector2 = require("Vector2")
Vector3 = require("Vector3")
Quaternion = require("Quaternion")
Color = require("Color")

local event = require("event")
UpdateBeat = event.New("UpdateBeat")
LateUpdateBeat = event.New("LateUpdateBeat")
FixedUpdateBeat = event.New("FixedUpdateBeat")

-- Entry points of the frame looper (called from C# each frame, late in the frame and each physics step).
function __FrameUpdate(deltaTime)
  UpdateBeat:Raise(deltaTime)
end

function __FrameLateUpdate(deltaTime)
  LateUpdateBeat:Raise(deltaTime)
end

function __FrameFixedUpdate(fixedDeltaTime)
  FixedUpdateBeat:Raise(fixedDeltaTime)
end
