-- Entry points the native side calls: init_game once after the scripts ran, update_game each
-- frame, the back key, the application's lifecycle and the fight's callbacks, all handed to the
-- game's modules.
local app = require("game.app")
local fight = require("game.fight.fight")
local hall = require("game.hall")

local lifecycle = { paused = false, focused = true }

function init_game(code)
  app.init()
end

function update_game()
  app.update()
end

-- Escape (the phone's back key).
function callback_player_exit_game()
  app.back_key()
end

function callback_weapon_member_collision(self_id, other_id)
  fight.weapon_contact(self_id, other_id)
end

function callback_bullet_member_collision(bullet_id, member_id)
  fight.bullet_contact(bullet_id, member_id)
end

function callback_create_game_obstacle(kind, x, y, z)
  fight.obstacle_offered(kind, x, y, z)
end

function callback_ui_out_in(name)
  hall.tile_tapped(name)
end

function callback_on_application_pause(paused)
  lifecycle.paused = paused
end

function callback_on_application_focus(focused)
  lifecycle.focused = focused
end

function OnApplicationQuit()
  print("quit after " .. app.frame .. " frames")
end
