-- Exported calls made from coroutines that the script creates and resumes itself, one step per frame.
-- Each case yields between its steps; step() resumes every live case once and is called by the host
-- once per frame.
local c = Calculator()
host = CallbackHost()

local cases = {
  nothing = function()
    c:Store(function() end)
    coroutine.yield()
    c:Store(function() end)
  end,
  number = function()
    local a = c:Add(1, 2)
    coroutine.yield()
    assert(a + c:Add(3, 4) == 10)
  end,
  text = function()
    local s = c:Describe("x")
    coroutine.yield()
    assert(s == "string:x" and c:Describe(5) == "int:5")
  end,
  list = function()
    local names = c.Names
    local range = c:Range(3)
    coroutine.yield()
    assert(names[0] == "a" and #names == 2 and range[3] == 3)
  end,
  object = function()
    local a = GameManager.GetInstance()
    local s = c:Self()
    coroutine.yield()
    assert(a == GameManager.GetInstance() and s == c and c:Self() == s)
  end,
  error = function()
    local ok, err = pcall(c.Throw, c, "inside")
    assert(not ok and err:find("Calculator.Throw: InvalidOperationException: inside", 1, true), err)
    coroutine.yield()
    local ok2, err2 = pcall(c.Add, c, 1, {})
    assert(not ok2 and err2:find("Calculator.Add: bad argument #2", 1, true), err2)
  end,
  callback = function()
    local got = {}
    -- A handle made inside this coroutine, fired from C# while it is suspended and after it ended.
    host:Listen(function(v) got[#got + 1] = v end)
    coroutine.yield()
    coroutine.yield()
    assert(got[1] == 7, "callback not delivered while suspended")
  end,
}

local live, order = {}, {}
for name, f in pairs(cases) do
  live[name] = coroutine.create(f)
  order[#order + 1] = name
end
table.sort(order)
finished, failures = {}, {}

function step()
  for _, name in ipairs(order) do
    local co = live[name]
    if co ~= nil then
      local ok, err = coroutine.resume(co)
      if not ok then failures[#failures + 1] = name .. ": " .. tostring(err) end
      if coroutine.status(co) == "dead" then
        live[name] = nil
        if ok then finished[#finished + 1] = name end
      end
    end
  end
  return next(live) == nil
end

function report()
  table.sort(finished)
  return table.concat(finished, ",") .. "|" .. table.concat(failures, "\n")
end
