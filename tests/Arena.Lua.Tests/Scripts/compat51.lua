-- The Lua 5.1 names scripts still use.
assert(unpack({1, 2, 3}) == 1 and select('#', unpack({1, 2, 3})) == 3)
local f = assert(loadstring("return 1 + 2"))
assert(f() == 3)
local bad, err = loadstring("return +", "=chunk")
assert(bad == nil and err:find("chunk"))
assert(math.pow(2, 10) == 1024)
assert(table.getn({1, 2, 3}) == 3)
assert(table.maxn({[1] = 1, [7] = 2, x = 3}) == 7)
assert(table.maxn({}) == 0)

-- getfenv/setfenv on functions, over their _ENV upvalue.
local function reads() return value end
local env = { value = 42 }
assert(setfenv(reads, env) == reads)
assert(reads() == 42)
assert(getfenv(reads) == env)
value = "global"
local function other() return value end
assert(other() == "global", "setfenv must not change other functions")
assert(getfenv(other) == _G)
assert(getfenv() == _G and getfenv(0) == _G)
local function noGlobals() return 1 end
assert(getfenv(noGlobals) == _G)
assert(not pcall(setfenv, reads, 5))
