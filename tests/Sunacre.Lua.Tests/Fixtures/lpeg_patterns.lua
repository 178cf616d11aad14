-- A small grammar: comma-separated key=value pairs into a table.
local lpeg = require "lpeg"
local C, Cf, Cg, Ct, P, R, S = lpeg.C, lpeg.Cf, lpeg.Cg, lpeg.Ct, lpeg.P, lpeg.R, lpeg.S

local space = S(" \t") ^ 0
local name = C((R("az", "AZ") + P("_")) * (R("az", "AZ", "09") + P("_")) ^ 0)
local number = (R("09") ^ 1) / tonumber
local pair = Cg(space * name * space * "=" * space * number * space)
local list = Cf(Ct("") * pair * ("," * pair) ^ 0, rawset) * -1

function ParsePairs(text)
  local result = list:match(text)
  if not result then return nil end
  return result.level, result.coins, result.gems
end

function FindDigits(text)
  return lpeg.match((1 - R("09")) ^ 0 * C(R("09") ^ 1), text)
end
