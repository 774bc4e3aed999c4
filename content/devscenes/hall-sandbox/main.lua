-- The hall sandbox: builds the hall (lobby) through the fight manager, shows its UI and a pet
-- drawn by a 2D armature, then taps a map tile, brings the boat back, sails to the night side
-- and home again, and prints every callback it receives. The host calls start() once the hall
-- scene is loaded and update(dt) every frame; SandboxTouches queues taps like a finger's.

local MAPS = { "hall_map/forest", "hall_map/desert", "hall_map/snow", "hall_map/volcano", "hall_map/castle" }

local fm, ui, hall, sideLabel
local clock = 0
local steps = {}
local nextStep = 1

local function side()
  return fm:GetMapDayOrNight() == 1 and "白天" or "夜晚"
end

local function showSide()
  if sideLabel ~= nil then sideLabel.Text = "当前：" .. side() .. "的岛" end
end

function callback_ui_out_in(name)
  print("callback_ui_out_in " .. tostring(name))
end

function callback_ui_boat_switch(name)
  print("callback_ui_boat_switch " .. tostring(name) .. " GetMapDayOrNight=" .. fm:GetMapDayOrNight())
  showSide()
end

local function at(time, what, action)
  steps[#steps + 1] = { time = time, what = what, action = action }
end

local function tapBoat()
  if not SandboxTouches.TapNode(fm.hallUICtrl.boat) then print("the boat is not in view") end
end

at(1.0, "tap the map tile " .. MAPS[2], function()
  SandboxTouches.TapNode(fm:GetSandbox(1))
end)
at(2.6, "tiles can be chosen again; the boat comes back", function()
  fm:SetSandboxCanTouch(true)
end)
at(3.8, "tap the boat: sail to the night side", tapBoat)
at(4.0, "tap the boat again during the trip (ignored)", tapBoat)
at(9.0, "the pet flies faster, three times, from half way", function()
  ui:DragonPlayToProgress("hall_pet", "fly", 2, 3, 0.5)
end)
at(9.5, "tap the boat: sail home to the day side", tapBoat)
at(15.0, "the pet stops", function()
  ui:DragonStop("hall_pet", "fly")
end)

function start()
  fm = APP.FightManager
  ui = UIManager.GetInstance()
  local packages = UIPackageManager.GetInstance()
  packages:AddPackage("hall", "res")
  packages:AddPackage("hall_pet", "res")

  hall = UIObject.CreateObject("hall", "hall")
  UIObject.ShowOnRoot(hall, true)
  sideLabel = hall:GetChild("side_label")
  ui:CreateUIToPanel("hall_pet")

  fm:InitHallUICtrl(MAPS[1])
  local mapList = fm:InitSandbox(MAPS)
  print("hall built: " .. tostring(mapList) .. ", first tile " .. fm:GetSandbox(0).name)
  fm:InitSandboxCamPos()
  ui:DragonPlay("hall_pet", "fly", 1, 0)
  showSide()
  print("start: side " .. side() .. ", GetMapDayOrNight=" .. fm:GetMapDayOrNight())
end

function update(dt)
  clock = clock + dt
  while nextStep <= #steps and clock >= steps[nextStep].time do
    local step = steps[nextStep]
    nextStep = nextStep + 1
    print(string.format("%.1f s: %s", clock, step.what))
    step.action()
  end
end
