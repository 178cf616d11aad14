-- isolated: each case runs in a process of its own, since today's binding can end the process when a body
-- is sent as a Lua string after one was sent as a byte array.
-- The network manager as scripts use it against a loopback server: Network.ReceiveMsg gets every message
-- body as a Lua string at fixed steps, Network.OnConnectStateChanged gets each state as an integer.
local net = CS.ZrApp.NetWorkMgr
local Buffer = CS.ZrLogic.ZrByteBuffer
local State = CS.ZrCore.ConnectState

-- The script side: records what reaches it, and on which thread.
local received, states, started
local function install_network()
  received, states, started = {}, {}, 0
  Network = {
    Start = function() started = started + 1 end,
    Unload = function() end,
    ReceiveMsg = function(id, body) received[#received + 1] = { id = id, body = body, thread = host.thread_id() } end,
    OnConnectStateChanged = function(state, msg) states[#states + 1] = { state = state, msg = msg, thread = host.thread_id() } end,
  }
  host.bind_network()
end

local function connect()
  net:ConnectServer("127.0.0.1", host.server_listen())
  assert.is_true(host.server_accept(), "the client did not connect")
  host.until_io(function() return #states >= 1 end, "the connected state")
end

local function frame(id, body_hex)
  local n = #body_hex // 2
  return string.format("%02x%02x%02x%02x", n & 255, (n >> 8) & 255, 0, 0)
      .. string.format("%02x%02x%02x%02x", id & 255, (id >> 8) & 255, 0, 0) .. body_hex
end

before_each(function() install_network() end)
after_each(function()
  if net:IsConnected() then net:Disconnect("case over") end
  host.step(1)
end)

describe("binding the script side", function()
  it("calls Network.Start once", function()
    assert.are.equal(1, started)
  end)

  it("passes CallMethod on to the function of Network with its arguments", function()
    local got
    Network.Ping = function(...) got = table.pack(...) end
    net:CallMethod("Ping", 7, "barn")
    assert.are.same({ n = 2, 7, "barn" }, got)
  end)
end)

describe("connection states", function()
  it("a connection reaches OnConnectStateChanged as the integer of Connected, with its text", function()
    connect()
    local s = states[1]
    assert.are.equal("integer", math.type(s.state))
    assert.are.same({ State.Connected, "Success" }, { s.state, s.msg })
    assert.is_true(net:IsConnected())
  end)

  it("are delivered on the main thread", function()
    connect()
    assert.are.equal(host.main_thread, states[1].thread)
  end)

  it("a disconnect by the script reaches it with its text", function()
    connect()
    net:Disconnect("going to the market")
    host.until_io(function() return #states >= 2 end, "the disconnect state")
    assert.are.same({ State.DisConnect, "going to the market" }, { states[2].state, states[2].msg })
    assert.is_false(net:IsConnected())
  end)

  it("the server closing the connection reaches it as Exception", function()
    connect()
    host.server_drop()
    host.until_io(function() return #states >= 2 end, "the state after the server closed")
    assert.are.equal(State.Exception, states[2].state)
    assert.is_truthy(states[2].msg:find("SocketClient.Exception.OnRead", 1, true), states[2].msg)
  end)
end)

describe("received messages", function()
  it("reach ReceiveMsg with the message id and the body as a Lua string", function()
    connect()
    host.server_send(1001, "0300616263")
    host.until_io(function() return #received >= 1 end, "the message")
    local m = received[1]
    assert.are.same({ 1001, "string", "\3\0abc" }, { m.id, type(m.body), m.body })
    assert.are.equal("abc", Buffer(m.body):ReadString())
  end)

  it("keep every byte of a binary body", function()
    connect()
    host.server_send(5, "00ff80fe00")
    host.until_io(function() return #received >= 1 end, "the message")
    assert.are.equal("\0\255\128\254\0", received[1].body)
  end)

  it("with an empty body reach ReceiveMsg with the empty string", function()
    connect()
    host.server_send(6, "")
    host.until_io(function() return #received >= 1 end, "the message")
    assert.are.same({ 6, "" }, { received[1].id, received[1].body })
  end)

  it("arrive in the order sent, on the main thread", function()
    connect()
    for id = 1, 10 do host.server_send(id, string.format("%02x", id)) end
    host.until_io(function() return #received >= 10 end, "ten messages")
    local ids, bodies = {}, {}
    for i, m in ipairs(received) do
      ids[i], bodies[i] = m.id, m.body:byte()
      assert.are.equal(host.main_thread, m.thread)
    end
    assert.are.same({ 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, ids)
    assert.are.same(ids, bodies)
  end)

  it("after one whose handler fails, the rest still arrive and the failure is logged", function()
    host.clear_log()
    connect()
    local receive = Network.ReceiveMsg
    Network.ReceiveMsg = function(id, body)
      if id == 2 then error("rotten message") end
      receive(id, body)
    end
    host.bind_network() -- binds the new function
    for id = 1, 3 do host.server_send(id, "") end
    host.until_io(function() return #received >= 2 end, "the messages around the failing one")
    assert.are.same({ 1, 3 }, { received[1].id, received[2].id })
    assert.is_true(host.logged("rotten message") >= 1)
  end)

  it("reach the functions of the table bound after the callbacks were cleared", function()
    connect()
    net:ClearLuaCallBack()
    local old = received
    install_network()
    host.server_send(2, "")
    host.until_io(function() return #received >= 1 end, "the message after the bind")
    assert.are.same({ 0, 2 }, { #old, received[1].id })
  end)
end)

describe("sent messages", function()
  it("reach the server framed: body length and id little-endian, then the body", function()
    connect()
    local b = Buffer()
    b:WriteInt(42)
    b:WriteString("hi")
    net:SendMessage(300, b:ToBytes())
    assert.are.equal(frame(300, "2a000000" .. "02006869"), host.server_read(8 + 8))
  end)

  it("keep every byte of a binary body", function()
    connect()
    net:SendMessage(9, "\0\255\0")
    assert.are.equal(frame(9, "00ff00"), host.server_read(8 + 3))
  end)
end)
