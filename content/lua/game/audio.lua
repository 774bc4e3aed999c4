-- Music and sound effects, with one mute switch for both.
local audio = { muted = false, music = nil, tune = nil }

local function manager()
  if audio.music == nil then
    local ok, m = pcall(function()
      local music = FightMusicManager.GetInstance()
      music:Init(8)
      return music
    end)
    audio.music = ok and m or false
    if not ok then print("audio: no music manager: " .. tostring(m)) end
  end
  return audio.music or nil
end

function audio.tune_of(name)
  local m = manager()
  if m == nil or audio.tune == name then return end
  audio.tune = name
  m:PlayBgm(name)
end

function audio.sound(name)
  local m = manager()
  if m ~= nil and not audio.muted then m:Play(name, false) end
end

function audio.toggle_mute()
  local m = manager()
  audio.muted = not audio.muted
  if m ~= nil then
    m:SetBgmSwitch(not audio.muted)
    m:SetSoundSwitch(not audio.muted)
  end
  print("audio " .. (audio.muted and "muted" or "on"))
end

return audio
