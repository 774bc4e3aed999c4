-- Module loading for the game's scripts: modules come from the script archive through the native
-- side (MiddleApi), so a dotted name "game.settings" is the archive file "game/settings.lua".
-- Names the archive does not hold fall back to the interpreter's own require.

local api = MiddleApi.GetInstance()
local native_require = require
local loaded = {}

function require(name)
  local cached = loaded[name]
  if cached ~= nil then
    return cached
  end
  local path = string.gsub(name, "%.", "/") .. ".lua"
  if not api:hasScriptFile(path) then
    return native_require(name)
  end
  local text = api:getFileDataFromScript(path)
  local chunk, err = load(text, "@" .. path)
  if not chunk then
    error("myrequire: cannot compile " .. path .. ": " .. tostring(err))
  end
  local result = chunk(name)
  if result == nil then
    result = true
  end
  loaded[name] = result
  package.loaded[name] = result
  return result
end
