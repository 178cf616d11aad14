-- Log lines of the scripts go through the framework's logger, so they share its level and its file.
local Logger = CS.ZrCore.ZrBaseLogger
local Limiter = CS.ZrCore.ZrWarningLimiter

local Log = {}
local limiters = {}

function Log.Info(fmt, ...)
  Logger.Log(string.format(fmt, ...))
end

function Log.Warn(fmt, ...)
  Logger.LogWarning(string.format(fmt, ...))
end

function Log.Error(fmt, ...)
  Logger.LogError(string.format(fmt, ...))
end

--- A warning of one kind that a peer can repeat at will: returns warn(fmt, ...), which writes the first line,
--- then one line a second with how many more came (see Log.Flush).
function Log.Limited()
  local limiter = Limiter()
  limiters[#limiters + 1] = limiter
  return function(fmt, ...) limiter:Warn(string.format(fmt, ...)) end
end

--- Writes the counts of limited warnings whose second is over, so a flood that stopped is still counted.
function Log.Flush()
  for i = 1, #limiters do limiters[i]:Flush() end
end

return Log
