-- A player for unattended runs: starts the chosen stage from the hall, keeps out of the monsters'
-- reach while the sword recovers, closes in on the nearest one when it can swing, lets the bolts
-- fire by themselves, casts the chain lightning once it is ready and a monster is near, and goes
-- back to the hall from the result panel, choosing the next stage each time.
local fight = require("game.fight.fight")
local weapons = require("game.fight.weapons")
local hall = require("game.hall")

local bot = { enabled = false, fights = 0 }

local TOO_CLOSE = 1.4
-- The skill waits for a monster this near, so the chain reaches the others behind it too.
local SKILL_NEAR = 6

-- Walk direction for the hero: away from a monster that is too close while the sword is busy,
-- toward the nearest one otherwise; the player's own keys are left alone. The skill goes first:
-- it may fell the nearest monster, so the nearest is looked up again after a cast.
local function steer(hero, monsters, x, z)
  if x ~= 0 or z ~= 0 then return x, z end
  local p = hero:GetPosition()
  local id, distance = monsters.nearest(p.x, p.z)
  if id ~= nil and distance < SKILL_NEAR and weapons.skill_wait <= 0 and fight.cast_skill() then
    id, distance = monsters.nearest(p.x, p.z)
  end
  if id == nil then return 0, 0 end
  local t = monsters.get(id).member:GetPosition()
  local dx, dz = t.x - p.x, t.z - p.z
  if weapons.swinging > 0 and distance < TOO_CLOSE then return -dx, -dz end
  if distance > 2.0 then return dx, dz end
  return 0, 0
end

-- The bot's report gives the score the game server ranks the fight by.
local score = require("game.score").of

-- opts.once: play the chosen stage a single time, print "bot: stage N won|lost, score S, coins C"
-- and quit (the headless run of the desktop option).
function bot.enable(app, opts)
  opts = opts or {}
  bot.enabled = true
  fight.steering = steer
  local ended = app.fight_ended
  app.fight_ended = function(won, coins, seconds)
    ended(won, coins, seconds)
    print(string.format("bot: stage %d %s, score %d, coins %d", hall.chosen, won and "won" or "lost", score(won, coins, seconds), coins))
    if opts.once then
      bot.done = true
      -- The result goes to the game server first: quit once it was answered, or after a few seconds.
      bot.quit_by = MiddleApi.GetInstance():GetTime() + 5
    end
  end
  local previous = app.after_update
  app.after_update = function(a)
    if previous then previous(a) end
    if bot.done then
      if bot.quit_by ~= nil and (a.online_settled() or MiddleApi.GetInstance():GetTime() > bot.quit_by) then
        bot.quit_by = nil
        MiddleApi.GetInstance():GameOver()
      end
      return
    end
    if a.screen == "hall" then
      bot.fights = bot.fights + 1
      print("bot: fight " .. bot.fights .. " on stage " .. hall.chosen)
      a.start_stage(hall.chosen)
    elseif a.screen == "result" then
      a.back()
      hall.choose(hall.chosen + 1)
    end
  end
  print("bot: playing")
end

return bot
