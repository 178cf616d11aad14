-- The script side of the network manager (the framework calls Start, ReceiveMsg, OnConnectStateChanged,
-- OnLuaMessage and Unload) and the game's client of the game server: connect, send, one handler per message
-- id, and reconnecting after a connection that was up is lost. Message ids and bodies: docs/protocol.md.
local Log = require "Common/Log"

Network = Network or {}

local ByteBuffer = CS.ZrLogic.ZrByteBuffer
local AppConst = CS.ZrLogic.ZrAppConst

Network.Msg = {
  Login = 1001, LoginResult = 1002,
  LoadFarm = 1003, FarmState = 1004,
  SaveFarm = 1005, SaveResult = 1006,
  ServerTime = 1007, ServerTimeResult = 1008,
  Echo = 1009, EchoReply = 1010,
  Error = 1099,
}

-- The connection states as the framework reports them (ConnectState).
Network.State = { Connected = 0, Failed = 1, DisConnect = 2, Exception = 3 }

-- Waits before each new attempt after a lost connection, in seconds; then the game plays offline.
Network.RetryDelays = { 1, 2, 4, 8, 16 }

local handlers = {}
local stateListener = nil
local errorListener = nil
-- "idle", "connecting" (first attempt), "connected", "waiting" (to retry), "retrying", "offline", "closed"
local status = "idle"
local host, port = nil, nil
local attempt = 0
local waitLeft = 0
-- Whatever the server sends, these cost the log a line a second at most.
local warnUnhandled = Log.Limited()
local warnServerError = Log.Limited()

local function where()
  return string.format("%s:%d", tostring(host), port or 0)
end

local function manager()
  return CS.ZrApp.NetWorkMgr
end

--- The game server of the settings: the first "tcp://host:port" URL of the selected server entry.
function Network.ServerAddress()
  local urls = AppConst.GameConfig_Urls
  if urls == nil then return nil end
  for i = 0, urls.Length - 1 do
    local h, p = string.match(urls[i] or "", "^tcp://([%w%.%-]+):(%d+)/?$")
    if h ~= nil then
      p = tonumber(p)
      if p >= 1 and p <= 65535 then return h, p end
    end
  end
  return nil
end

--- Handler of one message id: handler(body) with the body as a ZrByteBuffer in read mode.
function Network.Listen(msgId, handler)
  handlers[msgId] = handler
end

--- listener(state, reason) after Network has handled a state change.
function Network.ListenState(listener)
  stateListener = listener
end

--- listener(code, requestMsgId, text) for the server's Error answers.
function Network.ListenError(listener)
  errorListener = listener
end

function Network.Status()
  return status
end

function Network.IsConnected()
  return status == "connected" and manager():IsConnected()
end

function Network.Connect(toHost, toPort)
  host, port = toHost, toPort
  attempt = 0
  status = "connecting"
  if manager():IsConnected() then
    -- A restart of the scripts keeps the framework's connection, logged in for the scripts that are gone.
    Log.Info("Game server: closing the connection kept from before the scripts restarted")
    manager():Disconnect("scripts restarted")
  end
  Log.Info("Game server %s: connecting", where())
  manager():ConnectServer(host, port)
end

--- Closes the connection on purpose: no reconnecting follows.
function Network.Disconnect(reason)
  status = "closed"
  manager():Disconnect(reason or "closed by the game")
end

--- Sends one message whose body write(buffer) fills; false (and a log line) when not connected.
function Network.Send(msgId, write)
  if not Network.IsConnected() then
    Log.Warn("Game server %s: not connected, message %d not sent", where(), msgId)
    return false
  end
  local body = ByteBuffer()
  if write ~= nil then write(body) end
  local bytes = body:ToBytes()
  body:Close()
  manager():SendMessage(msgId, bytes)
  return true
end

local function retryOrGiveUp(reason)
  attempt = attempt + 1
  local delay = Network.RetryDelays[attempt]
  if delay == nil then
    status = "offline"
    Log.Warn("Game server %s: still unreachable (%s) after %d attempts: playing offline", where(), reason, attempt - 1)
    return
  end
  status = "waiting"
  waitLeft = delay
  Log.Info("Game server %s: trying again in %d s", where(), delay)
end

function Network.OnConnectStateChanged(state, reason)
  reason = tostring(reason)
  if state == Network.State.Connected then
    status = "connected"
    attempt = 0
    Log.Info("Game server %s: connected", where())
  elseif state == Network.State.Failed then
    if status == "connecting" then
      status = "offline"
      Log.Warn("Game server %s: cannot connect (%s), is it running? Playing offline", where(), reason)
    elseif status == "retrying" then
      Log.Info("Game server %s: cannot connect (%s)", where(), reason)
      retryOrGiveUp(reason)
    end
  elseif status == "connected" then
    -- One broken connection may be reported more than once; only the first report acts.
    Log.Warn("Game server %s: connection lost (%s)", where(), reason)
    retryOrGiveUp(reason)
  elseif status == "closed" then
    Log.Info("Game server %s: closed (%s)", where(), reason)
    status = "offline"
  end
  if stateListener ~= nil then stateListener(state, reason) end
end

--- Counts down the wait before the next attempt; called every frame by the global Update.
function Network.Update(deltaTime)
  if status ~= "waiting" then return end
  waitLeft = waitLeft - deltaTime
  if waitLeft > 0 then return end
  status = "retrying"
  Log.Info("Game server %s: reconnecting (attempt %d of %d)", where(), attempt, #Network.RetryDelays)
  manager():ConnectServer(host, port)
end

function Network.Start()
  Log.Info("Network.Start")
end

function Network.ReceiveMsg(msgId, bytes)
  local body = ByteBuffer(bytes)
  local ok, err = pcall(function()
    if msgId == Network.Msg.Error then
      local code, requestId, text = body:ReadInt(), body:ReadInt(), body:ReadString()
      if errorListener ~= nil then
        errorListener(code, requestId, text)
      else
        warnServerError("Game server %s: error %d for message %d: %s", where(), code, requestId, text)
      end
      return
    end
    local handler = handlers[msgId]
    if handler == nil then
      warnUnhandled("Game server %s: message %d (%d bytes) has no handler", where(), msgId, #bytes)
      return
    end
    handler(body)
  end)
  body:Close()
  if not ok then error(err, 0) end
end

function Network.OnLuaMessage(msgId, data)
  Log.Info("Network.OnLuaMessage %s %s", tostring(msgId), tostring(data))
end

function Network.Unload()
  Log.Info("Network.Unload")
end
