-- Names that scripts written for Lua 5.1 still use, mapped onto Lua 5.4.
local debug, type, pairs = debug, type, pairs

unpack = unpack or table.unpack
loadstring = loadstring or function(s, chunkname) return load(s, chunkname) end
math.pow = math.pow or function(x, y) return x ^ y end
table.getn = table.getn or function(t) return #t end
table.maxn = table.maxn or function(t)
  local n = 0
  for k in pairs(t) do
    if type(k) == "number" and k > n then n = k end
  end
  return n
end

-- In 5.4 a function's environment is its "_ENV" upvalue; functions that use no global have none.
local function envindex(f)
  local i = 1
  while true do
    local name = debug.getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

local function tofunction(f, level)
  if f == nil then f = 1 end
  if type(f) == "number" then
    if f < 0 then error("bad argument #1 (level must be non-negative)", level + 1) end
    if f == 0 then return nil end
    local info = debug.getinfo(f + level, "f")
    if info == nil then error("bad argument #1 (invalid level)", level + 1) end
    return info.func
  end
  if type(f) ~= "function" then error("bad argument #1 (function or level expected)", level + 1) end
  return f
end

function getfenv(f)
  local fn = tofunction(f, 2)
  if fn == nil then return _G end
  local i = envindex(fn)
  if i == nil then return _G end
  local _, env = debug.getupvalue(fn, i)
  return env
end

function setfenv(f, t)
  if type(t) ~= "table" then error("bad argument #2 to 'setfenv' (table expected)", 2) end
  local fn = tofunction(f, 2)
  if fn == nil then error("'setfenv' cannot change the environment of the main chunk", 2) end
  local i = envindex(fn)
  if i ~= nil then
    -- Join to a fresh upvalue so only this function sees the new environment.
    debug.upvaluejoin(fn, i, function() return t end, 1)
  end
  return fn
end
