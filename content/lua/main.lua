-- Entry points the native side calls: init_game once after the scripts ran, update_game each
-- frame, and the application's lifecycle callbacks.
local resource_info = require("game.resource_info")
local status = require("game.status")
local services = require("game.services")

local game = {
  frame = 0,
  paused = false,
  focused = true,
}

function init_game(code)
  game.frame = 0
  status.open(string.format("资源：%s（代码 %d）", resource_info.source, resource_info.code))
  services.start()
end

function update_game()
  game.frame = game.frame + 1
  if game.frame == 1 then
    -- The start-up benchmark times the program up to this line.
    print("first update_game")
  end
  if game.frame == 2 then
    services.later()
  end
end

-- Escape (the phone's back key): the sample answers by quitting.
function callback_player_exit_game()
  print("back key at frame " .. game.frame .. ": quitting")
  MiddleApi.GetInstance():GameOver()
end

function callback_on_application_pause(paused)
  game.paused = paused
end

function callback_on_application_focus(focused)
  game.focused = focused
end

function OnApplicationQuit()
  print("quit after " .. game.frame .. " frames")
end
