-- A shared module: required as "Common/Util" from any game.
local Util = {}
function Util.Name() return "util" end
return Util
