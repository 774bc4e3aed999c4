-- Entry points the native side calls: init_game once after the scripts ran, update_game each
-- frame, the back key, the application's lifecycle and the fight's callbacks, all handed to the
-- game's modules.
-- The game's lines go to the engine log (and its log files), not only to the console.
if Debug ~= nil and Debug.Log ~= nil then
  local log = Debug.Log
  print = function(...)
    local parts = table.pack(...)
    for i = 1, parts.n do parts[i] = tostring(parts[i]) end
    log(table.concat(parts, "\t"))
  end
end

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

-- A bolt that met a wall, an obstacle or left the range is spent.
function callback_bullet_obstacle_collision(bullet_id)
  fight.bolt_gone(bullet_id)
end

function callback_bullet_ground_or_wall_collision(bullet_id)
  fight.bolt_gone(bullet_id)
end

function callback_bullet_outrange(bullet_id)
  fight.bolt_gone(bullet_id)
end

function callback_create_game_scene(index, name, key)
  print("segment " .. tostring(index) .. " placed: " .. tostring(name))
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

-- Events this game has no use for (yet); named so the native side finds every callback.
for _, name in ipairs({
  "callback_ai_move_target_finish", "callback_animator_state", "callback_boss_camera_finish", "callback_boss_die",
  "callback_boss_drop_item_finish", "callback_bullet_member_collision_Exit", "callback_camera_finish",
  "callback_camera_reach", "callback_closeup_end", "callback_closeup_start", "callback_create_custom_obstacle",
  "callback_full_video", "callback_gold", "callback_init_hall_ui_ctrl", "callback_link_finish", "callback_load_video",
  "callback_member_animation", "callback_member_animation_alert", "callback_member_entrance_collision",
  "callback_member_member_collision", "callback_member_obstacle_collision", "callback_member_on_became_in_visible",
  "callback_member_on_became_visible", "callback_mobile_platforms_event_notice", "callback_mobile_platforms_message",
  "callback_mobile_platforms_sdk_event_message", "callback_network_close", "callback_roll_enter", "callback_roll_exit",
  "callback_sdk_http_message_response", "callback_sdk_http_network_error_response", "callback_splash_video",
  "callback_ui_boat_switch", "callback_ui_btn_click",
}) do
  if _G[name] == nil then _G[name] = function() end end
end
