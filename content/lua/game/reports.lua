-- Usage reports of play, sent through the event reporter as the game goes (the log server keeps
-- them). Scripts reach the reporter only through MiddleApi's fixed events, and none of those is
-- a game's own event: each moment goes out as the loading-progress record (code 110: time, step,
-- detail) with the step naming the moment — "stage_start", "wave", "boss", "win", "lose",
-- "coins" — and the detail its figures ("stage=1,wave=2/3"). Fields never hold ";".
local reports = {}

local function send(step, detail)
  local ok, err = pcall(function()
    local api = MiddleApi.GetInstance()
    api:SendLoginGrowing(string.format("%d", math.floor(api:GetTime())), step, detail)
  end)
  if ok then
    print("report " .. step .. " " .. detail)
  else
    print("report " .. step .. " not sent: " .. tostring(err))
  end
end

function reports.stage_start(stage_id)
  send("stage_start", string.format("stage=%d", stage_id))
end

function reports.wave(stage_id, index, count, boss)
  send(boss and "boss" or "wave", string.format("stage=%d,wave=%d/%d", stage_id, index, count))
end

function reports.result(stage_id, won, score, coins, seconds)
  send(won and "win" or "lose", string.format("stage=%d,score=%d,seconds=%.1f", stage_id, score, seconds))
  send("coins", string.format("stage=%d,coins=%d", stage_id, coins))
end

return reports
