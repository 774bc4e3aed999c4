-- Effects, the ghost trail and music for the fight sandbox: every effect template in turn on a
-- timer, a looping aura that is stopped and played again, a ghost-trailed runner circling the
-- arena, and two music loops switched every few seconds.
local M = {}

local fm, music
local spots = { {-3, 0, 2}, {0, 0, 3}, {3, 0, 2} }
local shows, live = {}, {}
local clock, nextShow, showIndex = 0, 0.3, 0
local runner, runnerAngle = nil, 0
local tunes, tuneIndex, nextTune = { "fight_loop", "calm_loop" }, 1, 10
local nextAura, auraOn = 5, true

local function sound(name)
  if music then music:Play(name, false) end
end

local function spawn(model, state, at, face)
  local f = face or { 0, 0, 0 }
  local e = fm:CreateFightEffect(model, at[1], at[2], at[3], f[1], f[2], f[3], state)
  live[#live + 1] = { effect = e, dies = clock + 2.5 }
  return e
end

shows = {
  function(at)
    spawn("effect/hit_spark", "once", { at[1], 1.2, at[3] })
    sound("hit")
  end,
  function(at)
    spawn("effect/explosion", "once", { at[1], 0.8, at[3] })
    sound("explosion")
  end,
  function(at)
    spawn("effect/slash", "once", { at[1], 0.6, at[3] }, { 0, 20, 0 })
    sound("swoosh")
  end,
  function(at)
    -- The indicator grows for a second; then the hit lands inside it.
    local e = spawn("effect/attack_indicator", "loop", { at[1], 0.02, at[3] })
    e:PlayAttackEffect(1.5, 1.0, "line", 0)
    live[#live].dies = clock + 1.6
    live[#live].after = function()
      spawn("effect/explosion", "once", { at[1], 0.6, at[3] })
      sound("explosion")
    end
  end,
}

function M.start()
  fm = APP.FightManager
  music = FightMusicManager.GetInstance()
  music:Init(8)
  music:PlayBgm(tunes[tuneIndex])
  fm:CreateLoopEffect("effect/aura_loop", 0, 0.1, -1.5, 0, 0, 0)
  runner = fm:CreateFightEffect("effect/ghost_runner", 4, 0, 0, 0, 0, 0, "loop")
  -- A flood guard, the limit of the effect bundle's "EffectConfig" text: plays of the bundle closer
  -- than 50 ms apart are refused.
  fm:EffectConfig('[{"path":"effect.ab","time_second":0.05,"time_max":1000000}]')
end

function M.update(dt)
  clock = clock + dt
  if clock >= nextShow then
    showIndex = showIndex % #shows + 1
    local at = spots[(showIndex - 1) % #spots + 1]
    shows[showIndex](at)
    nextShow = clock + 1.2
  end
  for i = #live, 1, -1 do
    local item = live[i]
    if clock >= item.dies then
      if item.after then item.after() end
      item.effect:Remove()
      table.remove(live, i)
    end
  end
  if clock >= nextAura then
    auraOn = not auraOn
    if auraOn then fm:CreateLoopEffect("effect/aura_loop", 0, 0.1, -1.5, 0, 0, 0)
    else fm:StopLoopEffect("effect/aura_loop", false) end
    nextAura = clock + (auraOn and 5 or 1.5)
  end
  if runner then
    runnerAngle = runnerAngle + dt * 1.4
    local x, z = math.cos(runnerAngle) * 4.5, math.sin(runnerAngle) * 4.5 - 0.5
    runner:SetPosition(x, 0, z)
    runner:SetEuler(0, -math.deg(runnerAngle), 0)
  end
  if clock >= nextTune then
    tuneIndex = tuneIndex % #tunes + 1
    music:PlayBgm(tunes[tuneIndex])
    nextTune = clock + 10
  end
end

return M
