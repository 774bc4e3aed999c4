-- The stage table (configuration zone "stages"): stages in order, the hero's numbers, coin drops.
local settings = require("game.settings")

local stages = {}

local data = nil

function stages.load()
  if data ~= nil then return data end
  local ok, read = pcall(settings.read, "/Config/stages/stages.json")
  if not ok or type(read) ~= "table" or type(read.stages) ~= "table" or #read.stages == 0 then
    print("stages: no stage table (" .. tostring(read) .. ")")
    data = { stages = {}, hero = {}, coins_per_kill = 0, boss_coins = 0 }
    return data
  end
  data = read
  print("stages: " .. #data.stages .. " stages")
  return data
end

function stages.count()
  return #stages.load().stages
end

function stages.get(index)
  return stages.load().stages[index]
end

return stages
