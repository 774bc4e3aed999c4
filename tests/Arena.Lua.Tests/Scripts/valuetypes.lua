-- Value types of the core scripts.
local v = Vector3(1, 2, 3)
assert(v.x == 1 and v.y == 2 and v.z == 3)
assert(v + Vector3.one == Vector3(2, 3, 4))
assert(v - v == Vector3.zero)
assert(v * 2 == Vector3(2, 4, 6) and 2 * v == Vector3(2, 4, 6))
assert(v / 2 == Vector3(0.5, 1, 1.5))
assert(-v == Vector3(-1, -2, -3))
assert(Vector3.Dot(Vector3.right, Vector3.up) == 0)
assert(Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward)
assert(math.abs(Vector3(3, 4, 0).magnitude - 5) < 1e-6)
assert(Vector3(3, 4, 0).normalized == Vector3(0.6, 0.8, 0))
assert(Vector3.Distance(Vector3.zero, Vector3(0, 0, 2)) == 2)
assert(Vector3.Lerp(Vector3.zero, Vector3.one, 0.5) == Vector3(0.5, 0.5, 0.5))
local z = Vector3.zero; z.x = 5
assert(Vector3.zero.x == 0, "constants are fresh each time")
assert(tostring(v) == "(1.00, 2.00, 3.00)")

local w = Vector2(1, 2)
assert(w + Vector2.one == Vector2(2, 3) and w.y == 2 and (w * 3).x == 3)

local q = Quaternion.Euler(0, 90, 0)
local r = q * Vector3.forward
assert(r == Vector3.right, tostring(r))
assert(Quaternion.identity * v == v)
assert((q * q:Inverse()) == Quaternion.identity)
assert(math.abs(Quaternion.Angle(Quaternion.identity, q) - 90) < 1e-3)
local e = Quaternion.Euler(10, 20, 30).eulerAngles
assert(math.abs(e.x - 10) < 1e-3 and math.abs(e.y - 20) < 1e-3 and math.abs(e.z - 30) < 1e-3)

local c = Color(1, 0.5, 0)
assert(c.a == 1 and Color.red == Color(1, 0, 0, 1))
assert(Color.Lerp(Color.black, Color.white, 0.5) == Color(0.5, 0.5, 0.5, 1))

-- Crossing to C# and back keeps them value types with their metatables.
local calc = Calculator()
local scaled = calc:Scale(Vector3(1, 2, 3), 2)
assert(getmetatable(scaled) == Vector3 and scaled == Vector3(2, 4, 6))
assert(calc:Same(q) == q and getmetatable(calc:Same(q)) == Quaternion)
assert(calc:Flip(Vector2(1, 2)) == Vector2(2, 1))
local tint = calc:Tint(Color(1, 0, 0))
assert(getmetatable(tint) == Color and tint.a == 0.5 and tint.r == 1)
-- Plain tables with the fields cross too.
assert(calc:Scale({x = 1, y = 1, z = 1}, 3) == Vector3(3, 3, 3))
