-- Reads the sample configuration through the native configuration store.
local settings = {}

local loader = nil

local function get_loader()
  if loader == nil then
    loader = GameLoader()
  end
  return loader
end

-- The text of one configuration file, decoded with cjson; nil when absent.
function settings.read(path)
  local text = get_loader():LoadFileString(path)
  if text == nil then
    return nil
  end
  return cjson.decode(text)
end

-- Every file of a configuration folder ("/Config/hero/"), decoded; an empty table when absent.
function settings.read_folder(path)
  local result = {}
  local texts = get_loader():LoadFilesString(path)
  if texts == nil then
    return result
  end
  for i = 0, texts.Count - 1 do
    result[#result + 1] = cjson.decode(texts[i])
  end
  return result
end

return settings
