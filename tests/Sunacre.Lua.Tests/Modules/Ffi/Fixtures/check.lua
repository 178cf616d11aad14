-- Assertions shared by the ffi fixtures.
local check = {}

function check.eq(actual, expected, what)
  if actual ~= expected then
    error((what or "value") .. ": expected " .. tostring(expected) .. ", got " .. tostring(actual), 2)
  end
end

function check.near(actual, expected, what)
  if type(actual) ~= "number" or math.abs(actual - expected) > 1e-9 then
    error((what or "value") .. ": expected " .. tostring(expected) .. ", got " .. tostring(actual), 2)
  end
end

return check
