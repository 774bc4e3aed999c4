-- A status panel (UI-lite, through the script-facing UI classes) listing what each service did.
local status = { rows = {}, order = {}, view = nil }

function status.open(resource_line)
  UIPackageManager.GetInstance():AddPackage("status", "ab")
  status.view = UIManager.GetInstance():CreateUIToPanel("status")
  if status.view ~= nil then
    status.view:GetChild("resources").Text = resource_line
  end
end

-- Sets the row of one service ("配置", "存档", ...) and redraws the list.
function status.set(name, text)
  if status.rows[name] == nil then
    status.order[#status.order + 1] = name
  end
  status.rows[name] = text
  print("status " .. name .. ": " .. text)
  if status.view == nil then
    return
  end
  local lines = {}
  for i, key in ipairs(status.order) do
    lines[i] = key .. "：" .. status.rows[key]
  end
  status.view:GetChild("lines").Text = table.concat(lines, "\n")
end

return status
