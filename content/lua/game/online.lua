-- The player's session with the game server over the signed WebSocket session (the native socket
-- signs every request and checks every reply): "Auth" opens a session, then every finished fight
-- goes out once as a "Result". Results made while the session is not up wait and go out after
-- the next "Auth"; the server answers each with its rank or the reason it refused it.
local net = require("game.net")

local online = {
  state = "idle", address = nil, player = "骑士", queue = {}, waiting = {}, fights = 0, run = nil,
  pinged = false, on_status = nil, on_accepted = nil,
}

local SOCKET = "arena"

local function status(text)
  if online.on_status ~= nil then online.on_status(text) end
end

local function socket()
  return NetworkManager.GetInstance():GetSocket(SOCKET)
end

local function go_offline(reason)
  online.state = "offline"
  print("online: offline (" .. reason .. ")")
  status("离线 " .. reason)
end

local function send(body)
  local s = socket()
  if s == nil then return false end
  s:Send(cjson.encode(body))
  return true
end

local function flush()
  while #online.queue > 0 do
    local result = online.queue[1]
    if not send({ F = "Result", D = result }) then return end
    table.remove(online.queue, 1)
    online.waiting[result.fight] = true
    print(string.format("online: result of fight %s sent (stage %d, score %d)", result.fight, result.stage, result.score))
  end
end

-- Opens the session with the server at `address` ("host:port"); nothing when one is up or opening.
function online.start(address, player)
  if player ~= nil then online.player = player end
  online.address = address or online.address
  if online.address == nil then
    go_offline("no server address")
    return
  end
  if socket() ~= nil then return end
  -- Set before connecting: the connection's callbacks can come within the call.
  online.state = "connecting"
  status("连接中……")
  local ok, err = pcall(function()
    NetworkManager.GetInstance():CreateSocket("ws://" .. online.address .. "/ws", SOCKET):Connect()
  end)
  if not ok then go_offline(tostring(err)) end
end

-- Sends one finished fight (stage id, won, score, coins, seconds); it waits while the session is down.
function online.submit(stage_id, won, score, coins, seconds)
  if online.run == nil then online.run = string.format("%d", math.floor(MiddleApi.GetInstance():GetTime())) end
  online.fights = online.fights + 1
  online.queue[#online.queue + 1] = {
    fight = online.run .. "-" .. online.fights, stage = stage_id, won = won == true,
    score = math.floor(score), coins = math.floor(coins), seconds = seconds,
  }
  if online.state == "ready" and socket() ~= nil then
    flush()
  else
    -- A session lost since (the server closed it) is opened again; the result goes out after "Auth".
    if socket() == nil then online.state = "idle" end
    online.start(online.address)
  end
end

-- True when no result waits to be sent or answered (or nothing more can happen: offline).
function online.settled()
  if online.state == "offline" then return true end
  return #online.queue == 0 and next(online.waiting) == nil
end

function online.connected()
  if online.state ~= "connecting" then return false end
  online.state = "authing"
  status("已连接，发送 Auth")
  send({ F = "Auth", D = { player = online.player } })
  return true
end

function online.connect_failed(message)
  if online.state ~= "connecting" then return false end
  go_offline(message)
  return true
end

local function answer(reply)
  local d = type(reply.D) == "table" and reply.D or {}
  if reply.F == "Auth" then
    if reply.E == 0 then
      online.state = "ready"
      print("online: session open for " .. online.player)
      -- The reply carries the session: show whether it came, never the session itself.
      status("Auth 成功，已取得会话")
      flush()
      if not online.pinged then
        online.pinged = true
        socket():Ping("ping")
      end
    else
      go_offline("Auth refused")
    end
  elseif reply.F == "Result" then
    if d.fight ~= nil then online.waiting[d.fight] = nil end
    if reply.E == 0 then
      print(string.format("online: result accepted: stage %s, rank %s", tostring(d.stage), tostring(d.rank)))
      if online.on_accepted ~= nil then online.on_accepted() end
    else
      print("online: result refused: " .. tostring(d.reason))
    end
  elseif reply.F == "SignError" then
    print("online: the server refused a request: " .. tostring(d.reason))
  else
    return false
  end
  return true
end

function online.message(text)
  local ok, reply = pcall(cjson.decode, text)
  if not ok or type(reply) ~= "table" then
    print("online: unreadable reply")
    return true
  end
  return answer(reply)
end

function online.pong()
  status("Auth 成功 · 收到 pong")
  return true
end

net.add(online)

return online
