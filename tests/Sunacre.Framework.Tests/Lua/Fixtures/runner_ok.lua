local helper = require "runner_helper"
print("hello", 1, nil, true)
local passes = 0
CS.ZrLogic.ZrGlobalEvent.addUpdateEvent(function() passes = passes + 1 end, -1)
CS.ZrCore.ZrTimerManager.Instance:OnTimeInvoke(0.05, function() print("timer fired") end, false, true)
local frames = 0
function AfterUpdate()
  frames = frames + 1
  if frames == 3 then print("passes " .. passes .. " " .. helper.name) end
end
