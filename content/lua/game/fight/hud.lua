-- The fight's heads-up display ("game_hud"): health bar, coins, wave, a banner line.
local hud = { view = nil, banner_until = 0, clock = 0 }

local function child(name)
  return hud.view and hud.view:GetChild(name) or nil
end

function hud.open()
  UIPackageManager.GetInstance():AddPackage("game_hud", "ab")
  hud.view = UIManager.GetInstance():CreateUIToPanel("game_hud")
  hud.clock, hud.banner_until = 0, 0
  hud.drag = nil
  local stick = child("stick")
  if stick ~= nil then
    stick:AddTouchBegin(function(x, y) hud.drag = { x0 = x, y0 = y, x = x, y = y } end)
    stick:AddTouchMove(function(x, y) if hud.drag ~= nil then hud.drag.x, hud.drag.y = x, y end end)
    stick:AddTouchEnd(function() hud.drag = nil end)
  end
end

-- The stick's drag as a walk direction on the ground (x right, z forward; the view's y is down);
-- zero while nothing is held or the finger is still near where it came down.
function hud.stick()
  local d = hud.drag
  if d == nil then return 0, 0 end
  local dx, dz = d.x - d.x0, d.y0 - d.y
  if dx * dx + dz * dz < 100 then return 0, 0 end
  return dx, dz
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

-- The skill's cooldown: the bar fills as it recovers; the label says when Q is ready.
function hud.skill(wait, cooldown)
  local bar = child("skill")
  if bar ~= nil then bar.Max = cooldown; bar.Value = cooldown - wait end
  local label = child("skill_text")
  if label ~= nil then
    local text = wait > 0 and string.format("闪电链 %.0f 秒", math.ceil(wait)) or "闪电链 · Q"
    if label.Text ~= text then label.Text = text end
  end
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
