-- Color as a Lua table {r, g, b, a} with channels in 0..1; crosses to C# as Arena.Engine.Mathematics.Color.
local min, max = math.min, math.max
local setmetatable, rawget, type = setmetatable, rawget, type

local Color = {}

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end

Color.__index = function(t, k) return rawget(Color, k) end

function Color.New(r, g, b, a) return new(r, g, b, a) end
function Color:Set(r, g, b, a) self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1; return self end
function Color:Clone() return new(self.r, self.g, self.b, self.a) end
function Color.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end

Color.__add = function(a, b) return new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
Color.__sub = function(a, b) return new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
Color.__mul = function(a, b)
  if type(a) == "number" then return new(b.r * a, b.g * a, b.b * a, b.a * a) end
  if type(b) == "number" then return new(a.r * b, a.g * b, a.b * b, a.a * b) end
  return new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
Color.__div = function(a, d) return new(a.r / d, a.g / d, a.b / d, a.a / d) end
Color.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
Color.__tostring = function(c) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

local constants = {
  red = function() return new(1, 0, 0, 1) end,
  green = function() return new(0, 1, 0, 1) end,
  blue = function() return new(0, 0, 1, 1) end,
  white = function() return new(1, 1, 1, 1) end,
  black = function() return new(0, 0, 0, 1) end,
  yellow = function() return new(1, 0.92, 0.016, 1) end,
  gray = function() return new(0.5, 0.5, 0.5, 1) end,
  clear = function() return new(0, 0, 0, 0) end,
}

setmetatable(Color, {
  __call = function(_, r, g, b, a) return new(r, g, b, a) end,
  __index = function(_, k) local c = constants[k]; if c ~= nil then return c() end end,
})

return Color
