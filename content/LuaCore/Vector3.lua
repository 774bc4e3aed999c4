-- Vector3 as a Lua table {x, y, z} with a shared metatable; crosses to C# as System.Numerics.Vector3.
local sqrt, acos, min, max, abs = math.sqrt, math.acos, math.min, math.max, math.abs
local setmetatable, rawget, type = setmetatable, rawget, type

local Vector3 = {}
local getters = {}

local function new(x, y, z)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3)
end

Vector3.__index = function(t, k)
  local m = rawget(Vector3, k)
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then return g(t) end
  return nil
end

function Vector3.New(x, y, z) return new(x, y, z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3:Clone() return new(self.x, self.y, self.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3.Distance(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z; return sqrt(x * x + y * y + z * z) end
function Vector3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y, self.z = self.x / m, self.y / m, self.z / m
  else self.x, self.y, self.z = 0, 0, 0 end
  return self
end
function Vector3:Normalized() return self:Clone():Normalize() end
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Angle(a, b)
  local d = sqrt(a:SqrMagnitude() * b:SqrMagnitude())
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * 57.29578
end
function Vector3.ClampMagnitude(v, maxLength)
  local m = v:Magnitude()
  if m > maxLength and m > 0 then local s = maxLength / m; return new(v.x * s, v.y * s, v.z * s) end
  return v:Clone()
end
function Vector3.MoveTowards(current, target, maxDelta)
  local x, y, z = target.x - current.x, target.y - current.y, target.z - current.z
  local d = sqrt(x * x + y * y + z * z)
  if d <= maxDelta or d == 0 then return target:Clone() end
  return new(current.x + x / d * maxDelta, current.y + y / d * maxDelta, current.z + z / d * maxDelta)
end
function Vector3.Equals(a, b) return abs(a.x - b.x) < 1e-5 and abs(a.y - b.y) < 1e-5 and abs(a.z - b.z) < 1e-5 end

getters.magnitude = Vector3.Magnitude
getters.sqrMagnitude = Vector3.SqrMagnitude
getters.normalized = Vector3.Normalized

Vector3.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return new(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
Vector3.__tostring = function(a) return string.format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

-- Constants are fresh tables each time, so a script that changes one changes no one else's.
local constants = {
  zero = function() return new(0, 0, 0) end,
  one = function() return new(1, 1, 1) end,
  up = function() return new(0, 1, 0) end,
  down = function() return new(0, -1, 0) end,
  left = function() return new(-1, 0, 0) end,
  right = function() return new(1, 0, 0) end,
  forward = function() return new(0, 0, 1) end,
  back = function() return new(0, 0, -1) end,
}

setmetatable(Vector3, {
  __call = function(_, x, y, z) return new(x, y, z) end,
  __index = function(_, k) local c = constants[k]; if c ~= nil then return c() end end,
})

return Vector3
