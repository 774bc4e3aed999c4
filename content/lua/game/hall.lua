-- The hall: the island with one map tile per stage, the "game_hall" panel (coins, the chosen
-- stage and its best result, start, the services panel). A tile tap or the arrows choose a stage.
local stages = require("game.stages")
local progress = require("game.progress")
local leaderboard = require("game.leaderboard")

local hall = { view = nil, chosen = 1, on_start = nil, on_services = nil, tiles = {} }

-- The stage card holds the stage texts and the start and arrow buttons; the board the leaderboard.
local PARENT = {
  stage = "card", best = "card", prev_btn = "card", start_btn = "card", next_btn = "card",
  board_title = "board", board_lines = "board",
}

local function find(name)
  if hall.view == nil then return nil end
  if PARENT[name] then
    local parent = hall.view:GetChild(PARENT[name])
    return parent and parent:GetChild(name) or nil
  end
  return hall.view:GetChild(name)
end

local function text(name, value)
  local child = find(name)
  if child ~= nil then child.Text = value end
end

function hall.refresh()
  local stage = stages.get(hall.chosen)
  text("coins", tostring(progress.coins))
  if stage == nil then
    text("stage", "没有关卡")
    text("best", "")
    text("board_lines", "")
    return
  end
  text("stage", string.format("第 %d 关 · %s", hall.chosen, stage.name))
  local best = progress.best_of(stage.id)
  local lines = { #stage.waves .. " 波怪物，通关奖励 " .. tostring(stage.reward) .. " 金币" }
  lines[2] = best and string.format("已通关 · 最快 %.1f 秒", best) or "尚未通关"
  text("best", table.concat(lines, "\n"))
  text("board_title", string.format("排行榜 · 第 %d 关", hall.chosen))
  text("board_lines", table.concat(leaderboard.lines(stage.id), "\n"))
end

function hall.choose(index)
  local n = stages.count()
  if n == 0 then return end
  hall.chosen = (index - 1) % n + 1
  print("hall: stage " .. hall.chosen .. " chosen")
  hall.refresh()
end

local function button(name, action)
  local b = find(name)
  if b ~= nil then b:AddClick(action) end
end

function hall.open()
  local fm = APP.FightManager
  local paths = {}
  for i = 1, stages.count() do paths[i] = stages.get(i).tile end
  if #paths > 0 then
    fm:InitHallUICtrl(paths[1])
    fm:InitSandbox(paths)
    fm:InitSandboxCamPos()
    fm:SetSandboxCanTouch(true)
  end
  UIPackageManager.GetInstance():AddPackage("game_hall", "ab")
  hall.view = UIManager.GetInstance():CreateUIToPanel("game_hall")
  button("start_btn", function() if hall.on_start then hall.on_start(hall.chosen) end end)
  button("prev_btn", function() hall.choose(hall.chosen - 1) end)
  button("next_btn", function() hall.choose(hall.chosen + 1) end)
  button("services_btn", function() if hall.on_services then hall.on_services() end end)
  hall.refresh()
  print("hall opened: " .. #paths .. " stage tiles, " .. progress.coins .. " coins")
end

-- A tapped tile names its map; the stage whose tile it is becomes the chosen one.
function hall.tile_tapped(name)
  for i = 1, stages.count() do
    local tile = stages.get(i).tile
    local short = string.match(tile, "[^/]+$") or tile
    if name ~= nil and string.find(tostring(name), short, 1, true) then
      hall.choose(i)
      return
    end
  end
end

function hall.update()
  if Input.GetKeyDown("LeftArrow") then hall.choose(hall.chosen - 1) end
  if Input.GetKeyDown("RightArrow") then hall.choose(hall.chosen + 1) end
  if Input.GetKeyDown("Return") and hall.on_start then hall.on_start(hall.chosen) end
end

-- The hall panel steps aside while another panel (the services' status) is shown over the hall.
function hall.set_visible(visible)
  if hall.view ~= nil then hall.view.Visible = visible end
end

function hall.close()
  UIManager.GetInstance():HidePanel("game_hall", true)
  hall.view = nil
  local island = Node.FindGlobal("UI_Object")
  if island ~= nil then island:Destroy() end
end

return hall
