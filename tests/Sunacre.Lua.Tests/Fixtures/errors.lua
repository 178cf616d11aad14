-- Functions that fail at known lines, for the error wrapping tests.
Failing = {}

function Failing.Index()
  local missing = nil
  return missing.field -- line 6
end

local function inner()
  error("inner failure")
end

function Failing.Nested()
  inner() -- line 14
end

function Failing.CallClr(sample)
  return sample:Throw("from clr")
end

function Failing.CallRaw(sample)
  error({ code = 7 })
end
