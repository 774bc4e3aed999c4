-- Vector2 as a Lua table {x, y} with a shared metatable; crosses to C# as System.Numerics.Vector2.
local sqrt, min, max = math.sqrt, math.min, math.max
local setmetatable, rawget, type = setmetatable, rawget, type

local Vector2 = {}
local getters = {}

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end

Vector2.__index = function(t, k)
  local m = rawget(Vector2, k)
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then return g(t) end
  return nil
end

function Vector2.New(x, y) return new(x, y) end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0; return self end
function Vector2:Get() return self.x, self.y end
function Vector2:Clone() return new(self.x, self.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2.Distance(a, b) local x, y = a.x - b.x, a.y - b.y; return sqrt(x * x + y * y) end
function Vector2.Lerp(a, b, t) t = min(max(t, 0), 1); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
  return self
end
function Vector2:Normalized() return self:Clone():Normalize() end

getters.magnitude = Vector2.Magnitude
getters.sqrMagnitude = Vector2.SqrMagnitude
getters.normalized = Vector2.Normalized

Vector2.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return new(a.x / d, a.y / d) end
Vector2.__unm = function(a) return new(-a.x, -a.y) end
Vector2.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
Vector2.__tostring = function(a) return string.format("(%.2f, %.2f)", a.x, a.y) end

local constants = {
  zero = function() return new(0, 0) end,
  one = function() return new(1, 1) end,
  up = function() return new(0, 1) end,
  down = function() return new(0, -1) end,
  left = function() return new(-1, 0) end,
  right = function() return new(1, 0) end,
}

setmetatable(Vector2, {
  __call = function(_, x, y) return new(x, y) end,
  __index = function(_, k) local c = constants[k]; if c ~= nil then return c() end end,
})

return Vector2
