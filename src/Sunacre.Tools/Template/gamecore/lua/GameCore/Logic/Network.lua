-- The script side of the game server's connection. The framework calls these; this game has no server yet.
-- To connect: CS.ZrApp.NetWorkMgr:ConnectServer(host, port), then answer in Network.ReceiveMsg.
Network = Network or {}

function Network.Start() end

-- One message from the game server: its id and its body (a Lua string; read it with CS.ZrLogic.ZrByteBuffer(bytes)).
function Network.ReceiveMsg(msgId, bytes)
  print(string.format("Network.ReceiveMsg %d (%d bytes)", msgId, #bytes))
end

-- state: 0 connected, 1 failed, 2 disconnected, 3 exception; reason: a text.
function Network.OnConnectStateChanged(state, reason)
  print(string.format("Network.OnConnectStateChanged %d %s", state, tostring(reason)))
end

function Network.OnLuaMessage(msgId, data) end

function Network.Unload() end
