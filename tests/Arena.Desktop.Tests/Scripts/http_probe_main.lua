-- main.lua of a hot update: one HTTP request to a slow endpoint at start; its answer is logged.
-- "{{URL}}" is replaced by the test with the address of its server.
function init_game(code)
  Debug.Log("http probe: asking")
  APP.HttpClent:GetContentAsync("{{URL}}")
end

function update_game() end

function callback_http_network_message_response(...)
  Debug.Log("http probe: answered " .. table.concat({ ... }, " "))
end

function callback_http_network_error_response(...)
  Debug.Log("http probe: failed " .. table.concat({ ... }, " "))
end
