Game = {}
function Game.Initialize() print("initialize") end
