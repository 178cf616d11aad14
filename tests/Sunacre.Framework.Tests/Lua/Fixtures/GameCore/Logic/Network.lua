Network = {}

function Network.Start() print("Network.Start") end
function Network.ReceiveMsg(msgId, bytes) print("Network.ReceiveMsg " .. msgId .. " " .. #bytes) end
function Network.OnConnectStateChanged(state, reason) print("Network.OnConnectStateChanged " .. state .. " " .. reason) end
function Network.OnLuaMessage(msgId, data) print("Network.OnLuaMessage " .. tostring(msgId) .. " " .. tostring(data)) end
