-- The game's one world: a sun, the camera rig "CameraRoot" (with the fight camera controller) and
-- the segment parent "Map", made from the bundle game_world before the fight manager is first used
-- (it takes the camera rig when it is created). The boot scene's own camera and caption step aside.
local world = { ready = false }

local BUNDLE = "game_world.ab"

local function place(asset, name)
  local template = ABResources.GetInstance():GetAsset(BUNDLE, asset)
  if template == nil then error("no template " .. asset .. " in " .. BUNDLE) end
  local node = Node.Instantiate(template)
  node.name = name
  return node
end

-- An empty node where the camera stands for a close-up; gone after `seconds`.
function world.mark(x, y, z, seconds)
  local ok, node = pcall(place, "closeup_mark", "closeup_mark")
  if not ok then return nil end
  node.position = Vector3.New(x, y, z)
  node:Destroy(seconds)
  return node
end

function world.build()
  if world.ready then return true end
  local ok, err = pcall(function()
    ABResources.GetInstance():LoadBundle(BUNDLE, true)
    place("sun", "Sun")
    world.rig = place("camera_rig", "CameraRoot")
    world.map = place("map_root", "Map")
    for _, name in ipairs({ "Main Camera", "Caption" }) do
      local node = Node.FindGlobal(name)
      if node ~= nil then node:SetActive(false) end
    end
  end)
  if not ok then
    print("world: the game world could not be built: " .. tostring(err))
    return false
  end
  world.ready = true
  print("world built: camera rig and map ready")
  return true
end

return world
