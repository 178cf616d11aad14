-- The game's entry points: the framework calls Game.Initialize once the scripts have started.
local Hello = require "GameCore/UI/Hello"

Game = Game or {}

function Game.Initialize()
  print("Game.Initialize")
  Hello.Show()
end

function Game.OnAppFocus(hasFocus) end

function Game.OnAppPause(paused) end

function Game.OnAppQuit()
  print("Game.OnAppQuit")
end
