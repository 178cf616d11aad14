Game = {}

function Game.Initialize() print("Game.Initialize") end
function Game.OnAppFocus(hasFocus) print("Game.OnAppFocus " .. tostring(hasFocus)) end
function Game.OnAppPause(paused) print("Game.OnAppPause " .. tostring(paused)) end
function Game.OnAppQuit() print("Game.OnAppQuit") end
