-- The leaderboard the game server keeps (GET /leaderboard over HTTP): the best results of every
-- stage, kept here per stage id and turned into the hall's lines. A failed fetch leaves an
-- "offline" line and a log line, never an error.
local net = require("game.net")

-- url: the address asked last; pending: fetches still waiting for their answer.
local leaderboard = { state = "idle", stages = {}, top = 5, url = nil, pending = 0, reason = nil, on_changed = nil }

local function changed()
  if leaderboard.on_changed ~= nil then leaderboard.on_changed() end
end

local function offline(reason)
  leaderboard.state = "offline"
  leaderboard.reason = reason
  print("leaderboard: offline (" .. reason .. ")")
  changed()
end

-- Asks the server at `address` ("host:port") for the board; the answer arrives by callback.
function leaderboard.fetch(address)
  if address == nil then
    offline("no server address")
    return
  end
  local url = string.format("http://%s/leaderboard?top=%d", address, leaderboard.top)
  leaderboard.url = url
  if leaderboard.state ~= "ready" then leaderboard.state = "loading" end
  -- Counted before it is sent: a loopback answer can arrive within the call.
  leaderboard.pending = leaderboard.pending + 1
  local ok, err = pcall(function() APP.HttpClent:GetContentAsync(url) end)
  if not ok then
    leaderboard.pending = leaderboard.pending - 1
    offline(tostring(err))
  end
end

-- Keeps the board of a reply (the decoded text); false when it is no leaderboard.
local function take(reply)
  if type(reply) ~= "table" or type(reply.leaderboard) ~= "table" then return false end
  local stages, results = {}, 0
  for _, stage in ipairs(reply.leaderboard) do
    if type(stage) == "table" and type(stage.entries) == "table" then
      local entries = {}
      for _, e in ipairs(stage.entries) do
        if type(e) == "table" then
          entries[#entries + 1] = { rank = math.floor(tonumber(e.rank) or #entries + 1), player = tostring(e.player),
            score = math.floor(tonumber(e.score) or 0), coins = math.floor(tonumber(e.coins) or 0),
            seconds = tonumber(e.seconds) or 0, won = e.won == true }
        end
      end
      stages[tostring(stage.stage)] = entries
      results = results + #entries
      if #entries > 0 then
        local best = entries[1]
        print(string.format("leaderboard stage %s: #1 %s score %d, coins %d, %.1f s", tostring(stage.stage), best.player, best.score, best.coins, best.seconds))
      end
    end
  end
  leaderboard.stages = stages
  leaderboard.state = "ready"
  print(string.format("leaderboard fetched: %d results", results))
  changed()
  return true
end

-- A board, or the server's {"error": reason} for the board query.
function leaderboard.http_reply(text)
  if leaderboard.pending == 0 then return false end
  local ok, reply = pcall(cjson.decode, text)
  if not ok then return false end
  if type(reply) == "table" and type(reply.error) == "string" and reply.leaderboard == nil then
    leaderboard.pending = leaderboard.pending - 1
    offline("the server refused the query: " .. reply.error)
    return true
  end
  if not take(reply) then return false end
  leaderboard.pending = leaderboard.pending - 1
  return true
end

-- A failed request's text starts with its URL.
function leaderboard.http_error(text)
  local url = leaderboard.url
  if leaderboard.pending == 0 or url == nil or string.sub(text, 1, #url) ~= url then return false end
  leaderboard.pending = leaderboard.pending - 1
  local reason = string.sub(text, #url + 1)
  if #reason > 80 then reason = string.sub(reason, 1, 80) .. "…" end
  offline(reason == "" and "empty reply" or reason)
  return true
end

-- True while a fetch waits for its answer.
function leaderboard.busy()
  return leaderboard.pending > 0
end

-- The entries of a stage (best first), or nil before a board arrived.
function leaderboard.of(stage_id)
  if leaderboard.state ~= "ready" then return nil end
  return leaderboard.stages[tostring(stage_id)] or {}
end

-- The hall's lines for a stage.
function leaderboard.lines(stage_id)
  if leaderboard.state == "offline" then return { "离线：排行榜暂时无法连接" } end
  local entries = leaderboard.of(stage_id)
  if entries == nil then return { "排行榜读取中……" } end
  if #entries == 0 then return { "暂无记录，快来争第一！" } end
  local lines = {}
  for i, e in ipairs(entries) do
    lines[i] = string.format("%d. %s  %d 分 · %d 金币 · %.1f 秒", e.rank, e.player, e.score, e.coins, e.seconds)
  end
  return lines
end

net.add(leaderboard)

return leaderboard
