-- Writes cjson_reference.tsv from the reference C module:
--   cd tests/Arena.Lua.Tests/Scripts && lua5.1 cjson_reference_gen.lua > cjson_reference.tsv
-- (Debian: apt-get install lua5.1 lua-cjson). Columns: kind, input, expected.
-- encode: input is a Lua expression, expected the hex of the JSON bytes.
-- decode: input is the hex of the JSON text, expected the description of the value or "error".
local cjson = require 'cjson'
local d = dofile('cjson_describe.lua')

local encode = {
  [[{raw="\255\254 GBK \214\208"}]],
  [["\214\208\206\196"]],
  [["\228\184\173\230\150\135"]],
  [["\0\1\31\127"]],
  [["quote\" back\\ slash/ tab\t nl\n cr\r bs\b ff\f"]],
  [["\192\128 overlong, \237\160\128 surrogate, \255 lone"]],
  [[{"\255key"}]],
  [[{["\214\208"]="v"}]],
  [[0.1]], [[1/3]], [[-0.0]], [[1e300]], [[-1.5e-7]], [[2^53]], [[100]], [[-7]],
  [[123456789012]], [[3.25]], [[1e15]], [[1e16]], [[123456.789]],
  [[{}]], [[{1,2,3}]], [[{[1]="a",[3]="c"}]], [[{a={b={}}}]], [[true]], [[cjson.null]],
}

local decode = {
  '-0', '-0.0', '0', '-0e5', '1e2', '1.5', '-12', '12345678901234567890', '0.1',
  '"\255\254 GBK \214\208"', '"\214\208"', '"\\u4e2d\\u6587"', '"\\ud83d\\ude00"', '"\\u0000x"',
  '"\\/\\"\\\\\\b\\f\\n\\r\\t"', '"\\ud800"', '"\\udc00"', '"\\x"',
  '[1,"\200",{"k":[]}]', '{"\214\208":"\255"}', '  [ 1 , 2 ]  ', '[]', '{}', 'null', 'true',
  '[1,2', '{"a" 1}', '1 2', '', 'nul', '-', '01x', '.5',
}

local function luaescape(s) return (s:gsub('\t', '\\t'):gsub('\n', '\\n')) end

for _, expr in ipairs(encode) do
  local f = assert(loadstring('local cjson = ...; return ' .. expr))
  local ok, out = pcall(cjson.encode, f(cjson))
  io.write('encode\t', luaescape(expr), '\t', ok and d.hex(out) or 'error', '\n')
end
for _, text in ipairs(decode) do
  local ok, v = pcall(cjson.decode, text)
  io.write('decode\t', d.hex(text), '\t', ok and d.describe(v) or 'error', '\n')
end
