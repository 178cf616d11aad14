-- isolated: each case runs in a process of its own, since today's binding can end the process when a table
-- of values is dispatched.
-- The global event bus as scripts use it: handlers by id, use-once handlers, queued events and frame events
-- (two frame passes per frame).
local Bus = CS.ZrLogic.ZrGlobalEvent

-- A recorder: rec.fn(name) is a handler that appends name (and its first argument, if any) to rec.calls.
local function recorder()
  local rec = { calls = {} }
  local handlers = {}
  function rec.fn(name)
    handlers[name] = handlers[name] or function(args)
      local first = args ~= nil and args.Length > 0 and args[0] or nil
      rec.calls[#rec.calls + 1] = first == nil and name or (name .. ":" .. tostring(first))
    end
    return handlers[name]
  end
  return rec
end

before_each(function()
  local _ = CS.ZrApp.GameMgr -- the frame loop runs while the game manager exists
  Bus.dispose()
end)

describe("handlers by id", function()
  it("a use-once handler is called once, the ordinary one after it on every dispatch", function()
    local rec = recorder()
    Bus.add("bus.once", rec.fn("A"), true)
    Bus.add("bus.once", rec.fn("B"), false)
    Bus.dispatch("bus.once", nil)
    Bus.dispatch("bus.once", nil)
    assert.are.same({ "A", "B", "B" }, rec.calls)
  end)

  it("of two script handlers only the first is use-once", function()
    local rec = recorder()
    Bus.AddLuaEvent("bus.lua", rec.fn("A"))
    Bus.AddLuaEvent("bus.lua", rec.fn("B"))
    Bus.DispatchLuaEvent("bus.lua", nil)
    Bus.DispatchLuaEvent("bus.lua", nil)
    Bus.DispatchLuaEvent("bus.lua", nil)
    assert.are.same({ "A", "B", "B", "B" }, rec.calls)
  end)

  it("the same handler added twice is one registration; the second use-once flag does nothing", function()
    local rec = recorder()
    Bus.add("bus.same", rec.fn("A"), false)
    Bus.add("bus.same", rec.fn("A"), true)
    Bus.dispatch("bus.same", nil)
    Bus.dispatch("bus.same", nil)
    assert.are.same({ "A", "A" }, rec.calls)
  end)

  it("a handler gets the dispatched values as a 0-based array", function()
    local got
    Bus.add("bus.args", function(args) got = { args.Length, args[0], args[1], math.type(args[1]) } end, false)
    Bus.dispatch("bus.args", { "wheat", 3 })
    assert.are.same({ 2, "wheat", 3, "integer" }, got)
  end)

  it("a table value is the same table in the handler", function()
    local sent, got = { crop = "wheat" }, nil
    Bus.add("bus.table", function(args) got = args[0] end, false)
    Bus.DispatchLuaEvent("bus.table", { sent })
    assert.is_true(rawequal(sent, got))
  end)

  it("the id stays known after its last handler is removed, and not after the id is removed", function()
    local rec = recorder()
    Bus.add("bus.known", rec.fn("A"), false)
    Bus.RemoveLuaEvent("bus.known", rec.fn("A"))
    local after_handler = Bus.hasEvent("bus.known")
    Bus.remove("bus.known")
    assert.are.same({ true, false }, { after_handler, Bus.hasEvent("bus.known") })
  end)

  it("a handler that fails ends the dispatch, and the error reaches the dispatching script", function()
    local rec = recorder()
    Bus.add("bus.fail", rec.fn("A"), false)
    Bus.add("bus.fail", function() error("blight") end, false)
    Bus.add("bus.fail", rec.fn("C"), false)
    local ok, err = pcall(Bus.dispatch, "bus.fail", nil)
    assert.is_false(ok)
    assert.is_truthy(tostring(err):find("blight", 1, true), tostring(err))
    assert.are.same({ "A" }, rec.calls)
  end)

  it("a script handler of nil is refused with the error line and registers nothing", function()
    host.clear_log()
    Bus.AddLuaEvent("bus.nil", nil)
    assert.are.equal(1, host.logged("AddLuaEvent Failed! Invalid Handler"))
    assert.is_false(Bus.hasEvent("bus.nil"))
  end)

  it("dispose forgets every id", function()
    Bus.add("bus.x", function() end, false)
    Bus.dispose()
    assert.is_false(Bus.hasEvent("bus.x"))
  end)
end)

describe("queued events", function()
  it("are delivered by the next frame pass, not at once", function()
    local rec = recorder()
    Bus.add("bus.async", rec.fn("A"), false)
    Bus.dispatchAsync("bus.async", { 1 })
    local before = #rec.calls
    host.step(1)
    assert.are.same({ 0, { "A:1" } }, { before, rec.calls })
  end)

  it("queued during the first pass of a frame are delivered by its second pass", function()
    local rec = recorder()
    Bus.add("bus.later", rec.fn("later"), false)
    Bus.add("bus.first", function() Bus.dispatchAsync("bus.later", nil) end, false)
    Bus.dispatchAsync("bus.first", nil)
    host.step(1)
    assert.are.same({ "later" }, rec.calls)
  end)

  it("of a use-once handler are queued once", function()
    local rec = recorder()
    Bus.AddLuaEvent("bus.async_once", rec.fn("A"))
    Bus.dispatchAsync("bus.async_once", nil)
    Bus.dispatchAsync("bus.async_once", nil)
    host.step(1)
    assert.are.same({ "A" }, rec.calls)
  end)
end)

describe("frame events", function()
  local registered = {}
  local function add(fn, loops)
    registered[#registered + 1] = fn
    Bus.addUpdateEvent(fn, loops)
  end
  after_each(function()
    for _, fn in ipairs(registered) do Bus.removeUpdateEvent(fn) end
    registered = {}
  end)

  it("with a count receive it counting down over the passes, two per frame, then stop", function()
    local rec = recorder()
    add(rec.fn("n"), 3)
    host.step(3)
    assert.are.same({ "n:3", "n:2", "n:1" }, rec.calls)
  end)

  it("are passed twice by one call of updateEvent", function()
    local rec = recorder()
    add(rec.fn("n"), 3)
    Bus.updateEvent()
    assert.are.same({ "n:3", "n:2" }, rec.calls)
  end)

  it("without end are called on both passes of every frame", function()
    local calls = 0
    add(function() calls = calls + 1 end, -1)
    host.step(2)
    assert.are.equal(4, calls)
  end)

  it("with a count of 0 are dropped without a call, below -1 kept without a call", function()
    local calls = 0
    add(function() calls = calls + 1 end, 0)
    add(function() calls = calls + 1 end, -5)
    host.step(2)
    assert.are.equal(0, calls)
  end)

  it("added three times with one function are all removed by it", function()
    local calls = 0
    local function f() calls = calls + 1 end
    Bus.addUpdateEvent(f, -1)
    Bus.addUpdateEvent(f, -1)
    Bus.addUpdateEvent(f, -1)
    Bus.removeUpdateEvent(f)
    host.step(1)
    assert.are.equal(0, calls)
  end)

  it("that re-add themselves run once per pass, never twice in one pass", function()
    local calls = 0
    local function again()
      calls = calls + 1
      Bus.addUpdateEvent(again, 1)
    end
    registered[#registered + 1] = again
    Bus.addUpdateEvent(again, 1)
    host.step(1)
    assert.are.equal(2, calls)
  end)

  it("keep firing after dispose", function()
    local calls = 0
    add(function() calls = calls + 1 end, -1)
    Bus.dispose()
    host.step(1)
    assert.are.equal(2, calls)
  end)
end)
