-- UpdateBeat: adding or removing during a raise takes effect from the next raise.
local log = {}
local late
local function a() log[#log + 1] = "a" end
local function b()
  log[#log + 1] = "b"
  UpdateBeat:Remove(a)
  UpdateBeat:Add(late)
end
late = function() log[#log + 1] = "late" end

UpdateBeat:Add(a)
UpdateBeat:Add(b)
UpdateBeat:Raise()
assert(table.concat(log, ",") == "a,b", table.concat(log, ","))
log = {}
UpdateBeat:Raise()
assert(table.concat(log, ",") == "b,late", table.concat(log, ","))

-- Handlers with an object receive it first; one failing handler does not stop the others.
local obj = { n = 0 }
function obj:Step(dt) self.n = self.n + dt end
local function fails() error("handler failed") end
UpdateBeat:Clear()
FixedUpdateBeat:Add(fails)
FixedUpdateBeat:Add(obj.Step, obj)
FixedUpdateBeat:Raise(0.5)
assert(obj.n == 0.5)
assert(FixedUpdateBeat:Remove(obj.Step, obj) and not FixedUpdateBeat:Remove(obj.Step, obj))
FixedUpdateBeat:Clear()
