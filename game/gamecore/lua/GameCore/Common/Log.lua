-- Log lines of the scripts go through the framework's logger, so they share its level and its file.
local Logger = CS.ZrCore.ZrBaseLogger

local Log = {}

function Log.Info(fmt, ...)
  Logger.Log(string.format(fmt, ...))
end

function Log.Warn(fmt, ...)
  Logger.LogWarning(string.format(fmt, ...))
end

function Log.Error(fmt, ...)
  Logger.LogError(string.format(fmt, ...))
end

return Log
