-- The main script: loaded first by the framework, which then calls the global Main.
local Log = require "Common/Log"

function Main()
  Log.Info("Main")
end

-- Called every frame by the framework's relay.
function Update(deltaTime, unscaledDeltaTime)
  Log.Flush()
  if Network ~= nil and Network.Update ~= nil then Network.Update(unscaledDeltaTime) end
  if FarmView ~= nil and FarmView.Update ~= nil then FarmView.Update() end
end
