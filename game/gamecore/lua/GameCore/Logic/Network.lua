-- The script side of the network manager.
local Log = require "Common/Log"

Network = Network or {}

function Network.Start()
  Log.Info("Network.Start")
end

function Network.ReceiveMsg(msgId, bytes)
  Log.Info("Network.ReceiveMsg %d (%d bytes)", msgId, bytes.Length)
end

function Network.OnConnectStateChanged(state, reason)
  Log.Info("Network.OnConnectStateChanged %d %s", state, tostring(reason))
end

function Network.OnLuaMessage(msgId, data)
  Log.Info("Network.OnLuaMessage %s %s", tostring(msgId), tostring(data))
end

function Network.Unload()
  Log.Info("Network.Unload")
end
