-- The game's flow: the hall, a chosen stage's fight, the win or lose panel, back to the hall;
-- the services status panel over the hall. Escape goes back one step and quits from the hall.
local world = require("game.world")
local progress = require("game.progress")
local stages = require("game.stages")
local audio = require("game.audio")
local hall = require("game.hall")
local fight = require("game.fight.fight")
local status = require("game.services.status")
local services = require("game.services.services")
local resource_info = require("game.resource_info")
local settings = require("game.settings")
local net = require("game.net")
local online = require("game.online")
local leaderboard = require("game.leaderboard")
local reports = require("game.reports")
local score = require("game.score")

local app = { screen = "boot", frame = 0, last_back = -10 }

local function show_status(visible)
  local view = status.view
  if view ~= nil then view.Visible = visible end
end

local function close_result()
  if app.result ~= nil then
    UIManager.GetInstance():HidePanel("game_result", true)
    app.result = nil
  end
end

function app.to_hall()
  close_result()
  fight.stop()
  show_status(false)
  app.screen = "hall"
  audio.tune_of("calm_loop")
  hall.open()
  app.board_due = true
end

function app.start_stage(index)
  if app.screen ~= "hall" then return end
  print("start stage " .. index)
  hall.close()
  app.screen = "fight"
  local stage = stages.get(index)
  if stage ~= nil then reports.stage_start(stage.id) end
  local ok, err = pcall(fight.start, index, app.fight_ended)
  if not ok then
    print("fight: the stage could not start: " .. tostring(err))
    app.to_hall()
  end
end

function app.fight_ended(won, coins, seconds)
  local stage = stages.get(hall.chosen)
  local stage_id = stage and stage.id or hall.chosen
  progress.record(stage_id, won, coins, seconds)
  local points = score.of(won, coins, seconds)
  reports.result(stage_id, won, points, coins, seconds)
  online.submit(stage_id, won, points, coins, seconds)
  app.screen = "result"
  UIPackageManager.GetInstance():AddPackage("game_result", "ab")
  app.result = UIManager.GetInstance():CreateUIToPanel("game_result")
  local card = app.result and app.result:GetChild("card")
  if card ~= nil then
    card:GetChild("title").Text = won and "胜利！" or "失败"
    card:GetChild("detail").Text = string.format("%s\n获得 %d 金币 · 用时 %.1f 秒", won and "所有波次已清除" or "英雄倒下了", coins, seconds)
    card:GetChild("back_btn"):AddClick(function() app.to_hall() end)
  end
  print("result shown: " .. (won and "win" or "lose"))
end

function app.open_services()
  if app.screen ~= "hall" then return end
  app.screen = "services"
  hall.set_visible(false)
  local hint = status.view and status.view:GetChild("hint")
  if hint ~= nil then hint.Text = "Esc 返回大厅" end
  show_status(true)
  print("services panel shown")
end

function app.back()
  if app.screen == "fight" or app.screen == "result" then
    print("back: to the hall")
    app.to_hall()
  elseif app.screen == "services" then
    show_status(false)
    hall.set_visible(true)
    app.screen = "hall"
  else
    print("back key at frame " .. app.frame .. ": quitting")
    MiddleApi.GetInstance():GameOver()
  end
end

-- True once every finished fight was answered by the game server (or the game is offline) and
-- the board fetched after it arrived: nothing of the game's is left in flight.
function app.online_settled()
  return online.settled() and not leaderboard.busy()
end

-- The leaderboard side of the game: the player's name and the board's length from the
-- configuration zone "online", the board fetched again after each accepted result.
local function init_online()
  local ok, config = pcall(settings.read, "/Config/online/online.json")
  config = ok and type(config) == "table" and config or {}
  leaderboard.top = tonumber(config.top) or leaderboard.top
  leaderboard.on_changed = function() if app.screen == "hall" then hall.refresh() end end
  online.on_accepted = function() leaderboard.fetch(net.server_address()) end
  fight.on_wave = function(index, count, boss)
    local stage = stages.get(hall.chosen)
    reports.wave(stage and stage.id or hall.chosen, index, count, boss)
  end
  online.player = type(config.player) == "string" and config.player or online.player
end

function app.init()
  app.frame = 0
  -- The services run at start (configuration, save, network, reports); their panel waits hidden.
  status.open(string.format("资源：%s（代码 %d）", resource_info.source, resource_info.code))
  services.start()
  init_online()
  show_status(false)
  progress.load()
  stages.load()
  hall.on_start = app.start_stage
  hall.on_services = app.open_services
  if world.build() then
    app.to_hall()
  else
    -- Without the game world only the services panel is left; the back key quits from it.
    app.screen = "bare"
    show_status(true)
  end
end

function app.update()
  app.frame = app.frame + 1
  if app.frame == 1 then
    -- The start-up benchmark times the program up to this line.
    print("first update_game")
  end
  -- Requests start from the frames, never inside init_game: a loopback server can answer within
  -- the call, and the callbacks are registered only after init_game returned.
  if app.frame == 1 then online.start(net.server_address()) end
  if app.frame == 2 then services.later() end
  if app.board_due then
    app.board_due = false
    leaderboard.fetch(net.server_address())
  end
  if Input.GetKeyDown("M") then audio.toggle_mute() end
  if app.screen == "hall" then hall.update() end
  if app.screen == "result" and Input.GetKeyDown("Return") then app.to_hall() end
  local dt = Time.deltaTime or (1 / 60)
  if app.screen == "fight" or app.screen == "result" then fight.update(dt) end
  if app.after_update then app.after_update(app) end
end

-- The back key is reported every frame it is held: one press is one step back.
function app.back_key()
  if app.frame - app.last_back > 1 then app.back() end
  app.last_back = app.frame
end

return app
