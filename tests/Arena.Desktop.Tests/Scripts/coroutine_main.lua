-- main.lua of a content folder: exported calls made from coroutines this script creates, resumed
-- once per frame from update_game, until every case has run to completion.
local api = MiddleApi.GetInstance()
local cases = {}
local callbacks = {}

cases.nothing = function()
  APP.NetworkManager:CreateServer("Http")
  coroutine.yield()
  APP.NetworkManager:CreateServer("Bogus")
end
cases.number = function()
  local n = APP.NetworkManager.SocketCount
  coroutine.yield()
  assert(n == 0 and Time.frameCount > 0)
end
cases.text = function()
  local text = api:getFileDataFromScript("main.lua")
  coroutine.yield()
  assert(type(text) == "string" and text:find("coroutine", 1, true))
end
cases.list = function()
  local list = GameLoader():LoadFilesString("/Config/hero/")
  coroutine.yield()
  assert(list ~= nil and #list >= 1 and type(list[0]) == "string", "no hero configuration list")
end
cases.object = function()
  local a = MiddleApi.GetInstance()
  local ab = APP.ABResources
  coroutine.yield()
  assert(a == api and ab == APP.ABResources and APP.GlobalConfigComponent.LocalVerInfo.resVer ~= nil)
end
cases.error = function()
  local ok, err = pcall(api.getFileDataFromScript, api, {})
  assert(not ok and err:find("MiddleApi.getFileDataFromScript: bad argument #1", 1, true), err)
  coroutine.yield()
  local ok2, err2 = pcall(function() return Node.FindGlobal("GameLoader"):GetChild(99) end)
  assert(not ok2 and err2:find("Node.GetChild: index 99 out of range", 1, true), err2)
end
cases.callback = function()
  -- A handle made inside this coroutine, called from C# (the frame's continuation pump) while it is suspended.
  local task = APP.UIPackageManager:AddPackageAsync("no_such_package")
  task:OnCompleted(function(t) callbacks[#callbacks + 1] = t.IsCompleted end)
  while #callbacks == 0 do coroutine.yield() end
  assert(callbacks[1] == true)
end
cases.node = function()
  local node = Node.FindGlobal("GameLoader")
  assert(node ~= nil and node.name == "GameLoader" and node.activeSelf)
  local start = node.position
  node.position = start + Vector3.New(0, 2, 0)
  coroutine.yield()
  assert(node.position.y == start.y + 2 and node.transform.position == node.position)
  node.position = start
end

local live, order, finished, failures = {}, {}, {}, {}
for name, f in pairs(cases) do
  live[name] = coroutine.create(f)
  order[#order + 1] = name
end
table.sort(order)

-- Many errors raised inside coroutines, caught by pcall.
local function raise_many(n)
  local caught = 0
  for i = 1, n do
    local co = coroutine.wrap(function()
      local ok = pcall(api.hasScriptFile, api, i)
      if not ok then caught = caught + 1 end
      return api
    end)
    assert(co() == api)
  end
  return caught
end

function init_game(code)
end

local reported = false
function update_game()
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
  if next(live) == nil and not reported then
    reported = true
    table.sort(finished)
    local caught = raise_many(20000)
    local text = "coroutine table: finished " .. table.concat(finished, ",") .. "; errors caught " .. caught .. "; failures " .. #failures
    for _, f in ipairs(failures) do text = text .. "\n" .. f end
    if #failures == 0 then Debug.Log(text) else Debug.LogError(text) end
  end
end
