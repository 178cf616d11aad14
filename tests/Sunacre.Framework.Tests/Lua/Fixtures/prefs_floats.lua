-- Floats of the settings store from a script: finite ones are kept, NaN and the infinities are a Lua error.
local Prefs = CS.Sunacre.Engine.Prefs
local cases = {
  { name = "NaN", value = 0 / 0, stored = false },
  { name = "infinity", value = 1 / 0, stored = false },
  { name = "-infinity", value = -1 / 0, stored = false },
  { name = "a quarter", value = 0.25, stored = true },
}
local errors = {}
for _, case in ipairs(cases) do
  Prefs.SetFloat("volume", 1)
  local ok, err = pcall(Prefs.SetFloat, "volume", case.value)
  if ok ~= case.stored then error(case.name .. ": stored " .. tostring(ok)) end
  if ok then
    if Prefs.GetFloat("volume") ~= case.value then error(case.name .. ": read back " .. Prefs.GetFloat("volume")) end
  else
    if Prefs.GetFloat("volume") ~= 1 then error(case.name .. ": the refused value was kept") end
    -- The error is a message: the member's name and what it threw.
    errors[#errors + 1] = err
  end
end
return table.concat(errors, "\n")
