-- The game's entry points called by the framework.
local Log = require "Common/Log"
local Farm = require "GameCore/Logic/Farm"
local FarmView = require "GameCore/UI/FarmView"

Game = Game or {}

function Game.Initialize()
  Log.Info("Game.Initialize")
  FarmView.Show()
  Farm.Start()
  -- Packed from sox at pack time (sounds bundle); music stays off when the player switched it off.
  CS.ZrApp.SoundMgr:PlayMusic("GameCore", "farm_theme")
end

function Game.OnAppFocus(hasFocus)
  Log.Info("Game.OnAppFocus %s", tostring(hasFocus))
end

function Game.OnAppPause(paused)
  Log.Info("Game.OnAppPause %s", tostring(paused))
end

function Game.OnAppQuit()
  Log.Info("Game.OnAppQuit")
end

function Game.ReceiveUrlGameData()
  Log.Info("Game.ReceiveUrlGameData %s", CS.ZrLogic.ZrAppConst.gameData)
end
