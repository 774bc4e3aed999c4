-- Quaternion as a Lua table {x, y, z, w}; crosses to C# as System.Numerics.Quaternion. Euler angles are
-- degrees, applied Z, then X, then Y, the same order as the engine.
local sin, cos, sqrt, acos, min, max, abs = math.sin, math.cos, math.sqrt, math.acos, math.min, math.max, math.abs
local asin, atan = math.asin, math.atan
local setmetatable, rawget, getmetatable = setmetatable, rawget, getmetatable
local Deg2Rad, Rad2Deg = math.pi / 180, 180 / math.pi

local Quaternion = {}
local getters = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end

Quaternion.__index = function(t, k)
  local m = rawget(Quaternion, k)
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then return g(t) end
  return nil
end

function Quaternion.New(x, y, z, w) return new(x, y, z, w) end
function Quaternion:Set(x, y, z, w) self.x, self.y, self.z, self.w = x, y, z, w; return self end
function Quaternion:Clone() return new(self.x, self.y, self.z, self.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = x * Deg2Rad * 0.5, y * Deg2Rad * 0.5, z * Deg2Rad * 0.5
  local sp, cp, sy, cy, sr, cr = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return new(cy * sp * cr + sy * cp * sr, sy * cp * cr - cy * sp * sr, cy * cp * sr - sy * sp * cr, cy * cp * cr + sy * sp * sr)
end

function Quaternion.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-6 then return new(0, 0, 0, 1) end
  local h = angle * Deg2Rad * 0.5
  local s = sin(h) / m
  return new(axis.x * s, axis.y * s, axis.z * s, cos(h))
end

function Quaternion:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w)
  if m > 1e-6 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m
  else self.x, self.y, self.z, self.w = 0, 0, 0, 1 end
  return self
end

function Quaternion:Normalized() return self:Clone():Normalize() end

function Quaternion:Inverse()
  local n = self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w
  if n < 1e-12 then return new(0, 0, 0, 1) end
  return new(-self.x / n, -self.y / n, -self.z / n, self.w / n)
end

function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  return d > 0.999999 and 0 or acos(d) * 2 * Rad2Deg
end

function Quaternion.Slerp(a, b, t)
  t = min(max(t, 0), 1)
  local d = Quaternion.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
  local s0, s1
  if d > 0.9995 then
    s0, s1 = 1 - t, t
  else
    local th = acos(d)
    local st = sin(th)
    s0, s1 = sin((1 - t) * th) / st, sin(t * th) / st
  end
  return new(a.x * s0 + bx * s1, a.y * s0 + by * s1, a.z * s0 + bz * s1, a.w * s0 + bw * s1):Normalize()
end

function Quaternion:ToEulerAngles()
  local q = self:Normalized()
  local sinX = 2 * (q.w * q.x - q.y * q.z)
  local x, y, z
  if abs(sinX) >= 0.99999 then
    x = (sinX > 0 and 1 or -1) * math.pi / 2
    y = 2 * atan(q.y, q.w)
    z = 0
  else
    x = asin(sinX)
    y = atan(2 * (q.w * q.y + q.x * q.z), 1 - 2 * (q.x * q.x + q.y * q.y))
    z = atan(2 * (q.w * q.z + q.x * q.y), 1 - 2 * (q.x * q.x + q.z * q.z))
  end
  local function wrap(a) a = (a * Rad2Deg) % 360; return a end
  return Vector3.New(wrap(x), wrap(y), wrap(z))
end

getters.eulerAngles = Quaternion.ToEulerAngles
getters.normalized = Quaternion.Normalized

-- q * q combines rotations (right one first); q * v rotates a vector.
Quaternion.__mul = function(a, b)
  if getmetatable(b) == Quaternion then
    return new(
      a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
      a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
      a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
      a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  local x, y, z = a.x * 2, a.y * 2, a.z * 2
  local xx, yy, zz, xy, xz, yz = a.x * x, a.y * y, a.z * z, a.x * y, a.x * z, a.y * z
  local wx, wy, wz = a.w * x, a.w * y, a.w * z
  return Vector3.New(
    (1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
    (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
    (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
end
Quaternion.__eq = function(a, b) return abs(Quaternion.Dot(a, b)) > 0.999999 end
Quaternion.__tostring = function(a) return string.format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

setmetatable(Quaternion, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k) if k == "identity" then return new(0, 0, 0, 1) end end,
})

return Quaternion
