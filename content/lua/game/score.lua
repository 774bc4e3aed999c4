-- A fight's score: coins count ten each, and a quick win earns up to 300 more.
local score = {}

function score.of(won, coins, seconds)
  local bonus = won and math.max(0, 300 - math.floor(seconds)) or 0
  return math.floor(coins) * 10 + bonus
end

return score
