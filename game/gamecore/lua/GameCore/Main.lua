-- The main script: loaded first by the framework, which then calls the global Main.
local Log = require "Common/Log"

function Main()
  Log.Info("Main")
end
