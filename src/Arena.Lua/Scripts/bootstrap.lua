-- Binding bootstrap. Host functions never raise errors themselves (a raise would unwind across managed
-- frames); they return the marker and a message, and the wrappers below raise on their behalf.
local ERR = ...
local error, type, tostring, rawget, setmetatable, next = error, type, tostring, rawget, setmetatable, next
local traceback = debug.traceback

local function wrap(f)
  return function(...)
    local r, m = f(...)
    if r == ERR then error(m, 2) end
    return r
  end
end

-- Fixed-arity trampolines: a vararg function costs more per call, so members whose argument count
-- is fixed get one of these (missing arguments arrive as nil, extra ones are dropped).
local fixed = {
  [0] = function(f) return function() local r, m = f(); if r == ERR then error(m, 2) end; return r end end,
  [1] = function(f) return function(a) local r, m = f(a); if r == ERR then error(m, 2) end; return r end end,
  [2] = function(f) return function(a, b) local r, m = f(a, b); if r == ERR then error(m, 2) end; return r end end,
  [3] = function(f) return function(a, b, c) local r, m = f(a, b, c); if r == ERR then error(m, 2) end; return r end end,
  [4] = function(f) return function(a, b, c, d) local r, m = f(a, b, c, d); if r == ERR then error(m, 2) end; return r end end,
  [5] = function(f) return function(a, b, c, d, e) local r, m = f(a, b, c, d, e); if r == ERR then error(m, 2) end; return r end end,
  [6] = function(f) return function(a, b, c, d, e, g) local r, m = f(a, b, c, d, e, g); if r == ERR then error(m, 2) end; return r end end,
}

local function wrapn(f, n)
  local w = n and fixed[n]
  if w ~= nil then return w(f) end
  return wrap(f)
end

local function handler(m)
  if type(m) ~= "string" then
    local ok, s = pcall(tostring, m)
    m = ok and s or "(error object is not a string)"
  end
  return traceback(m, 2)
end

-- arity: a number for every entry, or a table of numbers by name (missing: variable).
local function wrapall(t, arity)
  for k, f in pairs(t) do
    local n = arity
    if type(arity) == "table" then n = arity[k] end
    t[k] = wrapn(f, n)
  end
  return t
end

-- The key under which an instance's own index table holds its object: a table, so no member name can clash.
local SELF = {}

-- Instance members of every defined class by its metatable, so a derived class can take its base's.
local members = {}

-- Builds the instance metatable and the class table of one exported class from raw host functions.
-- basemeta: the metatable of the nearest exported base class; its instance members the class does not
-- declare itself are copied in, so a lookup costs the same whatever class declared the member.
local function defineclass(name, meta, methods, getters, setters, statics, sgetters, ssetters, ctor, typeid, gc, eq, tostr, extra, arities, basemeta)
  -- Getters and setters stay raw host functions: the index handlers below raise on their behalf,
  -- which spares a property access the trampoline's call.
  wrapall(methods, arities)
  local base = basemeta and members[basemeta]
  if base ~= nil then
    for k, f in pairs(base.methods) do if methods[k] == nil and getters[k] == nil then methods[k] = f end end
    for k, f in pairs(base.getters) do if getters[k] == nil and methods[k] == nil then getters[k] = f end end
    for k, f in pairs(base.setters) do if setters[k] == nil then setters[k] = f end end
  end
  members[meta] = { methods = methods, getters = getters, setters = setters }
  wrapall(statics, arities); wrapall(sgetters, 0); wrapall(ssetters, 1)
  meta.__name = name
  meta.__gc = gc
  meta.__eq = eq
  meta.__tostring = tostr
  wrapall(extra, nil)
  -- Indexers (lists, dictionaries) answer the keys that are not members.
  local iget, iset, totable = extra.__indexget, extra.__indexset, extra.__totable
  extra.__indexget, extra.__indexset, extra.__totable = nil, nil, nil
  for k, f in pairs(extra) do meta[k] = f end
  if totable ~= nil then
    meta.__pairs = function(o) return next, totable(o), nil end
    methods.ToTable = totable
  end
  local proto
  if next(getters) == nil and iget == nil then
    -- Methods only: the lookup is a plain table read, with no Lua function in between.
    meta.__index = methods
  else
    -- What an instance without a metatable of its own would use (see PushObject: only when making
    -- that one failed for want of memory).
    meta.__index = function(o, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local r, e = g(o)
        if r == ERR then error(e, 2) end
        return r
      end
      if iget ~= nil then return iget(o, k) end
      return nil
    end
    -- A table __index does not hand the object to what it falls back to, so each instance of a class
    -- with properties gets a metatable of its own (see instancemeta) whose __index is a table of its
    -- own holding the object under SELF. Methods are copied into that table on first
    -- use, so from then on a method call is a plain table read; what falls through to proto is a
    -- property or an indexer key, read with the object. Errors name the script's line (level 2).
    proto = {
      __index = function(p, k)
        local m = methods[k]
        if m ~= nil then rawset(p, k, m); return m end
        local g = getters[k]
        if g ~= nil then
          local r, e = g(p[SELF])
          if r == ERR then error(e, 2) end
          return r
        end
        if iget ~= nil then return iget(p[SELF], k) end
        return nil
      end,
    }
  end
  meta.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(o, v)
      if r == ERR then error(e, 2) end
      return
    end
    if iset ~= nil then return iset(o, k, v) end
    error(name .. ": no writable member '" .. tostring(k) .. "'", 2)
  end
  -- The own metatable of a new instance (the host sets it): this metatable's entries, __index the
  -- instance's table, and __metatable this one, so getmetatable still answers one table per class.
  local instancemeta
  if proto ~= nil then
    local newindex, pairsfn, others = meta.__newindex, meta.__pairs, {}
    for k, v in pairs(meta) do
      if k ~= "__index" and k ~= "__newindex" and k ~= "__gc" and k ~= "__eq" and k ~= "__tostring" and k ~= "__name" and k ~= "__pairs" then others[k] = v end
    end
    if next(others) == nil then others = nil end
    instancemeta = function(o)
      -- The index table is made with room for the object and the first three methods it is used
      -- with (the nil fields only size it: nil is never stored), so those copies never regrow it.
      local own = setmetatable({ [SELF] = o, _1 = nil, _2 = nil, _3 = nil }, proto)
      local m = {
        __index = own, __newindex = newindex, __gc = gc, __eq = eq,
        __tostring = tostr, __name = name, __pairs = pairsfn, __metatable = meta,
      }
      if others ~= nil then for k, v in pairs(others) do m[k] = v end end
      return m
    end
  end
  local class = {}
  for k, f in pairs(statics) do class[k] = f end
  if ctor ~= nil then class.New = wrap(ctor) end
  class.__typeid = typeid
  class.__name = name
  setmetatable(class, {
    __index = function(_, k)
      local g = sgetters[k]
      if g ~= nil then return g() end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then return s(v) end
      error(name .. ": no writable static member '" .. tostring(k) .. "'", 2)
    end,
    __call = function(_, ...)
      local new = rawget(class, "New")
      if new == nil then error(name .. " has no public constructor", 2) end
      return new(...)
    end,
    __tostring = function() return "class " .. name end,
  })
  return class, instancemeta
end

return { wrap = wrap, handler = handler, defineclass = defineclass, wrapall = wrapall }
