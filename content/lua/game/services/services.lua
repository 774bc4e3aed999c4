-- Exercises the native services once the scripts started, reporting each outcome on the panel.
-- The WebSocket row shows the game session (game.online), which the game itself uses.
local settings = require("game.settings")
local status = require("game.services.status")
local net = require("game.net")
local online = require("game.online")

local services = { http_url = nil }

local function short(text)
  text = tostring(text)
  if #text > 60 then
    return string.sub(text, 1, 60) .. "…"
  end
  return text
end

function services.config()
  local heroes = settings.read_folder("/Config/hero/")
  local item = settings.read("/Config/items/a.json")
  status.set("配置", string.format("%d 个英雄，道具 %s（回复 %s）", #heroes,
    item and tostring(item.name) or "无", item and tostring(item.heal) or "-"))
end

function services.save()
  local saves = GameSaveManager.GetInstance()
  local written = cjson.encode({ frame = 1, note = "存档测试" })
  saves:SaveGame(written, "sample", "slot1")
  local back = saves:LoadGame("sample", "slot1")
  status.set("存档", back == written and "写入并读回一致" or ("读回不一致: " .. short(back)))
end

function services.http()
  local host = net.server_address()
  if host == nil then
    status.set("HTTP", "没有服务器地址（未经过启动器）")
    return
  end
  services.http_url = "http://" .. host .. "/http/text?value=hello"
  APP.HttpClent:GetContentAsync(services.http_url)
  status.set("HTTP", "请求已发出……")
end

-- The session opens with the game (app.init); its steps show on the WebSocket row.
function services.websocket()
  online.on_status = function(text) status.set("WebSocket", text) end
  if net.server_address() == nil then status.set("WebSocket", "没有服务器地址") end
end

function services.sdk()
  AppMidManager.Instance:Ad_loadAndShowVideo(1, 7, 1, "sample-ad", "0")
  status.set("SDK", "已请求激励视频，等待回调……")
end

function services.reports()
  local api = MiddleApi.GetInstance()
  api:SendChangeAccount("sample")
  status.set("事件上报", "已发送（活跃次数 " .. tostring(api:GetActiveCount()) .. "）")
end

local function run(steps)
  for _, step in ipairs(steps) do
    local ok, err = pcall(step[2])
    if not ok then
      status.set(step[1], "失败 " .. short(err))
    end
  end
end

function services.start()
  run({ { "配置", services.config }, { "存档", services.save }, { "WebSocket", services.websocket }, { "事件上报", services.reports } })
end

-- Called from the first frames: the SDK and a loopback HTTP server may answer within the call,
-- and their callbacks are registered only after init_game returned.
function services.later()
  run({ { "HTTP", services.http }, { "SDK", services.sdk } })
end

function services.http_reply(reply)
  if services.http_url == nil then return false end
  services.http_url = nil
  status.set("HTTP", "回复 " .. short(reply))
  return true
end

function services.http_error(text)
  local url = services.http_url
  if url == nil or string.sub(text, 1, #url) ~= url then return false end
  services.http_url = nil
  status.set("HTTP", "失败 " .. short(string.sub(text, #url + 1)))
  return true
end

-- The HTTP check cannot tell its reply by the text: it takes what nobody else claimed.
net.add(services, true)

function callback_play_video(position)
  status.set("SDK", "激励视频开始（位置 " .. tostring(position) .. "）")
end

function callback_video_sdk_event_message(text)
  status.set("SDK 回调", short(text))
end

return services
