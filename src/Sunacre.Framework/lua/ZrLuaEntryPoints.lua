---@meta
-- The functions a game's scripts define and the framework calls. None is required by the editor; the framework
-- calls those that exist: Main after the main script, the frame functions from the per-frame relay, Game.* and
-- Network.* from the application and the network manager.

---Called once, right after the main script "GameCore/Main.lua" has run.
function Main() end

---Called every frame.
---@param deltaTime number # the frame's step in seconds, scaled by the time scale
---@param unscaledDeltaTime number # the frame's step in seconds, unscaled
function Update(deltaTime, unscaledDeltaTime) end

---Called every frame, after every per-frame call of the frame.
function AfterUpdate() end

---Called on every fixed simulation step.
---@param fixedDeltaTime number # the fixed step's length in seconds
function FixedStepUpdate(fixedDeltaTime) end

-- Game and Network are tables of the game's own; their entry points are optional fields, so that the game's
-- `function Game.Initialize()` takes these argument types and is not a second definition of the field.

---The game's lifecycle, defined by "GameCore/Logic/Game".
---@class Game
---@field Initialize? fun() # Called once the scripts have started: after "GameCore/Logic/Game", "GameCore/Logic/Network" and Network.Start.
---@field OnAppFocus? fun(hasFocus: boolean) # The application gained (true) or lost (false) the input focus.
---@field OnAppPause? fun(paused: boolean) # The application was sent to the background (true) or came back (false).
---@field OnAppQuit? fun() # The application is quitting; the network and the scripts are closed right after.
---@field ReceiveUrlGameData? fun() # Launch-link data has arrived: it is in `CS.ZrLogic.ZrAppConst.gameData`.
Game = {}

---The game's side of the game-server connection, defined by "GameCore/Logic/Network".
---@class Network
---@field Start? fun() # Called when the network manager starts, before it binds ReceiveMsg and OnConnectStateChanged.
---@field Unload? fun() # Called by `CS.ZrApp.NetWorkMgr:Unload()`.
---@field ReceiveMsg? fun(msgId: integer, bytes: string) # A message from the game server (its id and body), at a fixed step, in arrival order.
---@field OnConnectStateChanged? fun(state: integer, msg: string) # The connection changed state (a ZrCore.ConnectState: 0 Connected, 1 Failed, 2 DisConnect, 3 Exception) for a reason, on the main thread, in order.
---@field OnLuaMessage? fun(msgId: string, data: any) # A message from C#: `CS.ZrApp.Instance:CallLuaMessage(msgId, data)` or `CS.ZrLogic.ZrUtil.CallLuaMessage(msgId, data)`.
Network = {}
