-- The player's progress (coins, best result per stage), kept with the save manager.
local progress = { coins = 0, cleared = {}, best = {} }

local FOLDER, SLOT = "arena", "progress"

function progress.load()
  local ok, text = pcall(function() return GameSaveManager.GetInstance():LoadGame(FOLDER, SLOT) end)
  -- An absent save reads as "{}".
  if ok and type(text) == "string" and text ~= "" and text ~= "{}" then
    local decoded, saved = pcall(cjson.decode, text)
    if decoded and type(saved) == "table" then
      progress.coins = tonumber(saved.coins) or 0
      progress.cleared = type(saved.cleared) == "table" and saved.cleared or {}
      progress.best = type(saved.best) == "table" and saved.best or {}
      print("progress loaded: " .. progress.coins .. " coins, " .. progress.cleared_count() .. " stages cleared")
      return
    end
    print("progress: the saved text is not readable; starting afresh")
  end
  print("progress: nothing saved yet")
end

function progress.cleared_count()
  local n = 0
  for _, v in pairs(progress.cleared) do if v then n = n + 1 end end
  return n
end

-- JSON objects need text keys: stage ids are kept as "1", "2", ...
function progress.best_of(stage_id)
  return progress.best[tostring(stage_id)]
end

function progress.record(stage_id, won, coins, seconds)
  progress.coins = progress.coins + coins
  local key = tostring(stage_id)
  if won then
    progress.cleared[key] = true
    local best = progress.best[key]
    if best == nil or seconds < best then progress.best[key] = seconds end
  end
  progress.save()
end

function progress.save()
  local text = cjson.encode({ coins = progress.coins, cleared = progress.cleared, best = progress.best })
  local ok, written = pcall(function() return GameSaveManager.GetInstance():SaveGame(text, FOLDER, SLOT) end)
  if ok and written ~= false then
    print("progress saved: " .. text)
  else
    print("progress: saving failed: " .. tostring(written))
  end
end

return progress
