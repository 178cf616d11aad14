-- A bare client of the game server: every step is a call the test makes, every event one printed line.
Network = {}

local Buffer = CS.ZrLogic.ZrByteBuffer
local names = { [0] = "Connected", [1] = "Failed", [2] = "DisConnect", [3] = "Exception" }

local function manager() return CS.ZrApp.NetWorkMgr end

local function send(id, write)
  local b = Buffer()
  if write then write(b) end
  manager():SendMessage(id, b:ToBytes())
end

function Network.Start() print("start") end

function Network.OnConnectStateChanged(state, reason)
  print("state " .. names[state] .. " " .. reason .. " " .. tostring(manager():IsConnected()))
end

function Network.ReceiveMsg(id, bytes)
  local b = Buffer(bytes)
  if id == 1002 then
    print(string.format("login %d %d", b:ReadLong(), b:ReadByte()))
  elseif id == 1004 then
    local revision, data = b:ReadInt(), b:ReadBytes()
    local text = #data == 0 and "-" or Buffer(data):ReadString()
    print(string.format("farm %d %s", revision, text))
  elseif id == 1006 then
    print("saved " .. b:ReadInt())
  elseif id == 1099 then
    print(string.format("error %d %d", b:ReadInt(), b:ReadInt()))
  else
    print("message " .. id)
  end
end

function Network.Connect(host, port) manager():ConnectServer(host, port) end
function Network.Close(reason) manager():Disconnect(reason) end
function Network.Login(device) send(1001, function(b) b:WriteString(device) end) end
function Network.Load() send(1003) end

function Network.Save(baseRevision, text)
  local farm = Buffer()
  farm:WriteString(text)
  local data = farm:ToBytes()
  send(1005, function(b)
    b:WriteInt(baseRevision)
    b:WriteInt(#data)
    b:WriteBytes(data)
  end)
end
