-- The network callbacks the native side raises by name, handed to the module whose request they
-- answer: each handler is asked in turn and the first that claims the message takes it.
local net = { handlers = {}, fallbacks = {} }

-- handler: a table of optional functions http_reply(text), http_error(text), connected(arg),
-- connect_failed(message), message(body), pong(text), each returning true when it took the call.
-- A fallback handler (one that cannot tell its replies by their text) is asked after the others.
function net.add(handler, fallback)
  local list = fallback and net.fallbacks or net.handlers
  list[#list + 1] = handler
end

-- The game server's "host:port" from the server directory; nil before the launcher stored it.
function net.server_address()
  local ok, info = pcall(function() return GlobalConfigComponent.Instance:GetServerInfo() end)
  if not ok or info == nil or info.gate_ip == nil or info.gate_ip == "" then return nil end
  return info.gate_ip
end

local function ask(list, method, arg)
  for _, handler in ipairs(list) do
    local take = handler[method]
    if take ~= nil and take(arg) then return true end
  end
  return false
end

local function offer(method, arg)
  if not ask(net.handlers, method, arg) and not ask(net.fallbacks, method, arg) then
    print("net: nobody took " .. method)
  end
end

function callback_http_network_message_response(reply)
  offer("http_reply", tostring(reply))
end

function callback_http_network_error_response(text)
  offer("http_error", tostring(text))
end

function callback_network_connected(arg)
  offer("connected", arg)
end

function callback_network_connected_failure(a, b)
  offer("connect_failed", tostring(b ~= nil and b or a))
end

-- The reply text comes first; some builds put the session id before it.
function callback_websocket_network_message_response(a, b)
  offer("message", tostring(b ~= nil and b or a))
end

function callback_network_pong(arg)
  offer("pong", arg)
end

return net
