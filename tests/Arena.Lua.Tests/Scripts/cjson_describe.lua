-- A canonical text of a decoded value, the same under Lua 5.1 and 5.4: numbers as "%.14g"
-- (with the sign of a zero), strings as hex bytes, arrays in order, object keys sorted.
local function hex(s)
  return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end))
end

local function describe(v)
  local t = type(v)
  if t == 'number' then
    if v == 0 then return (1 / v < 0) and 'n:-0' or 'n:0' end
    return 'n:' .. string.format('%.14g', v)
  elseif t == 'string' then
    return 's:' .. hex(v)
  elseif t == 'boolean' then
    return 'b:' .. tostring(v)
  elseif t == 'table' then
    local parts = {}
    for k, x in pairs(v) do parts[#parts + 1] = describe(k) .. '=' .. describe(x) end
    table.sort(parts)
    return '{' .. table.concat(parts, ',') .. '}'
  elseif t == 'userdata' then
    return 'null'
  end
  return t
end

return { describe = describe, hex = hex }
