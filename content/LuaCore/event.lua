-- A multicast event of Lua handlers. Adding or removing a handler while the event is being raised
-- takes effect from the next raise: the running raise keeps iterating the list it started with.
-- A failing handler is logged with its traceback and the others still run.
local setmetatable, xpcall, traceback, select = setmetatable, xpcall, debug.traceback, select
local log = __binding_log

local Event = {}
Event.__index = Event

local function copy(list)
  local c = {}
  for i = 1, #list do c[i] = list[i] end
  return c
end

function Event.New(name)
  return setmetatable({ name = name, _list = {}, _raising = nil }, Event)
end

function Event:Add(fn, obj)
  if type(fn) ~= "function" then error(self.name .. ":Add expects a function", 2) end
  if self._raising == self._list then self._list = copy(self._list) end
  local list = self._list
  list[#list + 1] = { fn, obj }
end

function Event:Remove(fn, obj)
  if self._raising == self._list then self._list = copy(self._list) end
  local list = self._list
  for i = 1, #list do
    local h = list[i]
    if h[1] == fn and h[2] == obj then
      table.remove(list, i)
      return true
    end
  end
  return false
end

function Event:Count()
  return #self._list
end

function Event:Clear()
  self._list = {}
end

function Event:Raise(...)
  local list = self._list
  local outer = self._raising
  self._raising = list
  for i = 1, #list do
    local h = list[i]
    local ok, err
    if h[2] ~= nil then
      ok, err = xpcall(h[1], traceback, h[2], ...)
    else
      ok, err = xpcall(h[1], traceback, ...)
    end
    if not ok then log(3, self.name .. ": " .. tostring(err)) end
  end
  self._raising = outer
end

return Event
