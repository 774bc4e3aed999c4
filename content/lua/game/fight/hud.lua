-- The fight's heads-up display ("game_hud"): health bar, coins, wave, a banner line.
local hud = { view = nil, banner_until = 0, clock = 0 }

local function child(name)
  return hud.view and hud.view:GetChild(name) or nil
end

function hud.open()
  UIPackageManager.GetInstance():AddPackage("game_hud", "ab")
  hud.view = UIManager.GetInstance():CreateUIToPanel("game_hud")
  hud.clock, hud.banner_until = 0, 0
end

function hud.health(hp, max)
  local bar = child("hp")
  if bar ~= nil then bar.Max = max; bar.Value = math.max(hp, 0) end
  local label = child("hp_text")
  if label ~= nil then label.Text = math.max(hp, 0) .. "/" .. max end
end

function hud.coins(n)
  local label = child("coins")
  if label ~= nil then label.Text = tostring(n) end
end

function hud.wave(index, count, boss)
  local label = child("wave")
  if label ~= nil then label.Text = boss and ("首领 · 第 " .. index .. "/" .. count .. " 波") or ("第 " .. index .. "/" .. count .. " 波") end
end

function hud.banner(text, seconds)
  local label = child("banner")
  if label ~= nil then label.Text = text end
  hud.banner_until = hud.clock + (seconds or 2)
end

function hud.update(dt)
  hud.clock = hud.clock + dt
  if hud.banner_until > 0 and hud.clock >= hud.banner_until then
    hud.banner_until = 0
    local label = child("banner")
    if label ~= nil then label.Text = "" end
  end
end

function hud.close()
  UIManager.GetInstance():HidePanel("game_hud", true)
  hud.view = nil
end

return hud
