-- Entry points the native side calls: init_game once after the scripts ran, update_game each
-- frame, and the application's lifecycle callbacks.
local settings = require("game.settings")

local game = {
  frame = 0,
  heroes = {},
  paused = false,
  focused = true,
}

function init_game(code)
  game.frame = 0
  game.heroes = settings.read_folder("/Config/hero/")
  local items = settings.read("/Config/items/a.json")
  print(string.format("init_game(%d): %d heroes, first item %s", code, #game.heroes,
    items and tostring(items.name) or "none"))
end

function update_game()
  game.frame = game.frame + 1
end

function callback_player_exit_game()
  print("back key held at frame " .. game.frame)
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
