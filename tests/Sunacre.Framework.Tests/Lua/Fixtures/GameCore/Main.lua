local Util = require "Common/Util"

Frames = 0

function Main()
  print("Main " .. Util.Name())
end

-- The frame relay's entry; counts frames so a test can tell which environment gets them.
function Update(dt, unscaled)
  Frames = Frames + 1
end
