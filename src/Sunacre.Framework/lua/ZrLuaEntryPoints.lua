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

---The game's lifecycle, defined by "GameCore/Logic/Game".
---@class Game
Game = {}

---Called once the scripts have started: after "GameCore/Logic/Game", "GameCore/Logic/Network" and Network.Start.
function Game.Initialize() end

---The application gained or lost the input focus.
---@param hasFocus boolean # true when the focus is gained
function Game.OnAppFocus(hasFocus) end

---The application was sent to the background or came back.
---@param paused boolean # true when paused
function Game.OnAppPause(paused) end

---The application is quitting; the network and the scripts are closed right after.
function Game.OnAppQuit() end

---Launch-link data has arrived: it is in `CS.ZrLogic.ZrAppConst.gameData`.
function Game.ReceiveUrlGameData() end

---The game's side of the game-server connection, defined by "GameCore/Logic/Network".
---@class Network
Network = {}

---Called when the network manager starts, before it binds ReceiveMsg and OnConnectStateChanged.
function Network.Start() end

---Called by `CS.ZrApp.NetWorkMgr:Unload()`.
function Network.Unload() end

---A message from the game server, at a fixed step, in arrival order.
---@param msgId integer
---@param bytes string # the message body
function Network.ReceiveMsg(msgId, bytes) end

---The connection changed state, on the main thread, in the order the changes happened.
---@param state integer # a ZrCore.ConnectState: 0 Connected, 1 Failed, 2 DisConnect, 3 Exception
---@param msg string # the reason
function Network.OnConnectStateChanged(state, msg) end

---A message from C#: `CS.ZrApp.Instance:CallLuaMessage(msgId, data)` or `CS.ZrLogic.ZrUtil.CallLuaMessage(msgId, data)`.
---@param msgId string
---@param data any
function Network.OnLuaMessage(msgId, data) end
