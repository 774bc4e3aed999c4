-- Exercises the native services once the scripts started, reporting each outcome on the panel.
local settings = require("game.settings")
local status = require("game.services.status")

local services = { socket = nil, pinged = false }

local function short(text)
  text = tostring(text)
  if #text > 60 then
    return string.sub(text, 1, 60) .. "…"
  end
  return text
end

local function server()
  local info = GlobalConfigComponent.Instance:GetServerInfo()
  if info == nil or info.gate_ip == nil or info.gate_ip == "" then
    return nil
  end
  return info.gate_ip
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
  local host = server()
  if host == nil then
    status.set("HTTP", "没有服务器地址（未经过启动器）")
    return
  end
  NetworkManager.GetInstance():CreateHttp(nil, nil):GetContentAsync("http://" .. host .. "/http/text?value=hello")
  status.set("HTTP", "请求已发出……")
end

function services.websocket()
  local host = server()
  if host == nil then
    status.set("WebSocket", "没有服务器地址")
    return
  end
  local ok, socket = pcall(function()
    return NetworkManager.GetInstance():CreateSocket("ws://" .. host .. "/ws", "sample")
  end)
  if not ok then
    status.set("WebSocket", "无法创建: " .. short(socket))
    return
  end
  services.socket = socket
  socket:Connect()
  status.set("WebSocket", "连接中……")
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

function services.start()
  local steps = {
    { "配置", services.config }, { "存档", services.save }, { "HTTP", services.http },
    { "WebSocket", services.websocket }, { "事件上报", services.reports },
  }
  for _, step in ipairs(steps) do
    local ok, err = pcall(step[2])
    if not ok then
      status.set(step[1], "失败 " .. short(err))
    end
  end
end

-- Called from the first frames: the SDK may answer at once, and its callbacks are registered only
-- after init_game returned.
function services.later()
  local ok, err = pcall(services.sdk)
  if not ok then
    status.set("SDK", "失败 " .. short(err))
  end
end

function callback_http_network_message_response(reply)
  status.set("HTTP", "回复 " .. short(reply))
end

function callback_http_network_error_response(err)
  status.set("HTTP", "失败 " .. short(err))
end

function callback_network_connected(id)
  status.set("WebSocket", "已连接，发送 Auth")
  services.socket:Send('{"F":"Auth","D":{}}')
end

function callback_network_connected_failure(id, err)
  status.set("WebSocket", "连接失败 " .. short(err))
end

-- The reply text comes first; some builds put the session id before it.
function callback_websocket_network_message_response(a, b)
  local text = tostring(b ~= nil and b or a)
  if not services.authed then
    services.authed = true
    -- The reply carries the session id: show whether it came, never the id itself.
    local ok, reply = pcall(cjson.decode, text)
    local session = ok and type(reply) == "table" and type(reply.D) == "table" and reply.D.session
    status.set("WebSocket", session and "Auth 成功，已取得会话" or ("Auth 回复 " .. short(text)))
    services.socket:Send('{"F":"Echo","D":{"text":"你好"}}')
    return
  end
  status.set("WebSocket", "消息往返 " .. short(text))
  if not services.pinged then
    services.pinged = true
    services.socket:Ping("ping")
  end
end

function callback_network_pong(id)
  status.set("WebSocket ping", "收到 pong")
end

function callback_play_video(position)
  status.set("SDK", "激励视频开始（位置 " .. tostring(position) .. "）")
end

function callback_video_sdk_event_message(text)
  status.set("SDK 回调", short(text))
end

return services
