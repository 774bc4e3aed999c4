/*
 * Holds the strings that tie raises in C# to Lua functions of the same name.
 * GameInit.CallbackNames reads them once by reflection, keeping public literal string fields
 * sorted by metadata token, so a private constant or a static readonly field would be left out.
 * After the start-up scripts have run without error, InitGame looks up each value with GetFunction
 * and hands the result to EventManager.AddLuaFunc under that name. Code that raises a callback
 * passes the same constant to CallLuaFunc, as GameInit does for the frame, exit, pause and focus
 * callbacks.
 */
namespace Arena.Game;

/// <summary>
/// The names of the script callbacks the system raises. At every script start the boot component
/// registers each public constant here, in declaration order, so adding a constant is all it takes
/// to have a name registered. Spellings are the scripts' own and stay as they are.
/// </summary>
public class EventNames
{
    /// <summary>
    /// Raised from GameInit.Update after the GameLoop hook, and only while APP.GameInit is true.
    /// InitGame clears that flag on entry and sets it after the registrations, so the first raise
    /// can come in the very frame the script start succeeds.
    /// </summary>
    public const string CALLBACK_UPDATE_GAME = "update_game";
    /// <summary>
    /// Raised in each frame in which GetKey reports Escape, with no check of APP.GameInit, unlike
    /// the update, pause and focus callbacks.
    /// </summary>
    public const string CALLBACK_PLAYER_EXIT_GAME = "callback_player_exit_game";
    /// <summary>
    /// Carries the paused flag as its argument; the scripts get it after the
    /// GameLoop.ApplicationPause subscribers have run.
    /// </summary>
    public const string CALLBACK_ON_APPLICATION_PAUSE = "callback_on_application_pause";
    public const string CALLBACK_ON_APPLICATION_FOCUS = "callback_on_application_focus";
    public const string CALLBACK_NETWORK_CONNECTED = "callback_network_connected";
    public const string CALLBACK_NETWORK_CONNECTED_FAILURE = "callback_network_connected_failure";
    public const string CALLBACK_NETWORK_CLOSE = "callback_network_close";
    public const string CALLBACK_NETWORK_PONG = "callback_network_pong";
    public const string CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE = "callback_websocket_network_message_response";
    public const string CALLBACK_HTTP_NETWORK_MESSAGE_RESPONSE = "callback_http_network_message_response";
    public const string CALLBACK_HTTP_NETWORK_ERROR_RESPONSE = "callback_http_network_error_response";
    public const string CALLBACK_SDK_HTTP_MESSAGE_RESPONSE = "callback_sdk_http_message_response";
    public const string CALLBACK_SDK_HTTP_NETWORK_ERROR_RESPONSE = "callback_sdk_http_network_error_response";
    public const string CALLBACK_MOBILE_PLATFORMS_MESSAGE = "callback_mobile_platforms_message";
    public const string CALLBACK_MOBILE_PLATFORMS_SDK_EVENT_MESSAGE = "callback_mobile_platforms_sdk_event_message";
    public const string CALLBACK_MOBILE_PLATFORMS_EVENT_NOTICE = "callback_mobile_platforms_event_notice";
    /// <summary>
    /// The identifier and the value are spelled differently. The value is what gets looked up in
    /// Lua, so renaming the constant touches C# only, while editing the string changes which
    /// function is found.
    /// </summary>
    public const string CALLBACK_VIDEO_SDK_EVENT_MASSAGE = "callback_video_sdk_event_message";
    public const string CALLBACK_LOAD_VIDEO = "callback_load_video";
    public const string CALLBACK_PLAY_VIDEO = "callback_play_video";
    public const string CALLBACK_SPLASH_VIDEO = "callback_splash_video";
    public const string CALLBACK_FULL_VIDEO = "callback_full_video";
    public const string CALLBACK_CREATE_GAME_SCENE = "callback_create_game_scene";
    public const string CALLBACK_CREATE_GAME_OBSTACLE = "callback_create_game_obstacle";
    public const string CALLBACK_LINK_FINISH = "callback_link_finish";
    public const string CALLBACK_MEMBER_MEMBER_COLLISION = "callback_member_member_collision";
    public const string CALLBACK_MEMBER_OBSTACLE_COLLISION = "callback_member_obstacle_collision";
    public const string CALLBACK_WEAPON_MEMBER_COLLISION = "callback_weapon_member_collision";
    public const string CALLBACK_AI_MOVE_TARGET_FINISH = "callback_ai_move_target_finish";
    public const string CALLBACK_MEMBER_ENTRANCE_COLLISION = "callback_member_entrance_collision";
    public const string CALLBACK_BULLET_MEMBER_COLLISION = "callback_bullet_member_collision";
    /// <summary>
    /// The capital E matters, because Lua names are case-sensitive:
    /// "callback_bullet_member_collision_exit" would be a different function.
    /// </summary>
    public const string CALLBACK_BULLET_MEMBER_COLLISION_EXIT = "callback_bullet_member_collision_Exit";
    public const string CALLBACK_BULLET_OBSTACLE_COLLISION = "callback_bullet_obstacle_collision";
    public const string CALLBACK_BULLET_GROUND_OR_WALL_COLLISION = "callback_bullet_ground_or_wall_collision";
    public const string CALLBACK_BULLET_OUTRANGE = "callback_bullet_outrange";
    public const string CALLBACK_MEMBER_ON_BECAME_VISIBLE = "callback_member_on_became_visible";
    public const string CALLBACK_MEMBER_ON_BECAME_IN_VISIBLE = "callback_member_on_became_in_visible";
    public const string CALLBACK_CREATE_CUSTOM_OBSTACLE = "callback_create_custom_obstacle";
    public const string CALLBACK_GOLD = "callback_gold";
    public const string CALLBACK_CLOSEUP_START = "callback_closeup_start";
    public const string CALLBACK_CAMERA_REACH = "callback_camera_reach";
    public const string CALLBACK_CLOSEUP_END = "callback_closeup_end";
    public const string CALLBACK_CAMERA_FINISH = "callback_camera_finish";
    public const string CALLBACK_UI_OUT_IN = "callback_ui_out_in";
    public const string CALLBACK_UI_BOAT_SWITCH = "callback_ui_boat_switch";
    public const string CALLBACK_UI_BTN_CLICK = "callback_ui_btn_click";
    public const string CALLBACK_INIT_HALL_UI_CTRL = "callback_init_hall_ui_ctrl";
    public const string CALLBACK_MEMBER_ANIMATION = "callback_member_animation";
    /// <summary>
    /// Registered like the others despite lacking the CALLBACK_ prefix, since the selection goes by
    /// the kind of field and not by its name.
    /// </summary>
    public const string ANIMATOR_STATE = "callback_animator_state";
    public const string CALLBACK_MEMBER_ANIMATION_ALERT = "callback_member_animation_alert";
    public const string CALLBACK_ROLL_ENTER = "callback_roll_enter";
    public const string CALLBACK_ROLL_EXIT = "callback_roll_exit";
    public const string CALLBACK_BOSS_DIE = "callback_boss_die";
    public const string CALLBACK_BOSS_CAMERA_FINISH = "callback_boss_camera_finish";
    public const string CALLBACK_BOSS_DROP_ITEM_FINISH = "callback_boss_drop_item_finish";
}
