-- isolated: each case runs in a process of its own, since with today's binding some of these calls end the
-- process; nothing a script passes may do that.
-- Wrong arguments, .NET exceptions, and calls that must not end the process.
local Util = CS.ZrLogic.ZrUtil
local SceneObject = CS.Sunacre.Engine.SceneObject

-- The error a call raises (failing when it raises none).
local function error_of(fn, ...)
  local ok, err = pcall(fn, ...)
  assert(not ok, "the call raised no error")
  return err
end

describe("wrong arguments", function()
  local cases = {
    { "a table for a string", function() return Util.md5({}) end,
      "ZrUtil.md5: bad argument #1 (string expected, got table)" },
    { "a missing string", function() return Util.md5() end,
      "ZrUtil.md5: bad argument #1 (string expected, got no value)" },
    { "a boolean for a string", function() return Util.md5(true) end,
      "ZrUtil.md5: bad argument #1 (string expected, got boolean)" },
    { "a table for the second string", function() return Util.GetIPv6("host", {}) end,
      "ZrUtil.GetIPv6: bad argument #2 (string expected, got table)" },
  }
  for _, c in ipairs(cases) do
    it(c[1] .. " raises the argument error", function()
      assert.are.equal("string", type(error_of(c[2])))
      assert.has_error_match(c[2], c[3], 1, true)
    end)
  end

  local named = {
    { "a string for an int of an instance method", function() CS.ZrLogic.ZrByteBuffer():WriteInt("x") end,
      "ZrByteBuffer.WriteInt: bad argument #1 (", "got string)" },
    { "a float with a fraction for an int", function() return CS.Sunacre.Engine.Layers.LayerToName(1.5) end,
      "Layers.LayerToName: bad argument #1 (", nil },
    { "a table for an exported object", function() CS.ZrLogic.ZrGlobalExtension.HideByXScale({}) end,
      "ZrGlobalExtension.HideByXScale: bad argument #1 (", "got table)" },
    { "an object of another class for an exported object", function() CS.ZrLogic.ZrGlobalExtension.HideByXScale(CS.ZrLogic.ZrByteBuffer()) end,
      "ZrGlobalExtension.HideByXScale: bad argument #1 (", nil },
    { "a table for a constructor's string", function() return SceneObject({}) end,
      "SceneObject", "no overload takes (table)" },
  }
  for _, c in ipairs(named) do
    it(c[1] .. " raises an error naming the member and the position", function()
      local err = error_of(c[2])
      assert.are.equal("string", type(err))
      assert.is_truthy(err:find(c[3], 1, true), err)
      if c[4] then assert.is_truthy(err:find(c[4], 1, true), err) end
    end)
  end

  it("an instance method called with a dot raises an error", function()
    local b = CS.ZrLogic.ZrByteBuffer()
    assert.are.equal("string", type(error_of(function() b.WriteInt(1) end)))
  end)

  it("a property written with a value of the wrong type raises an error", function()
    local go = SceneObject("typed")
    local err = error_of(function() go.Layer = "UI" end)
    assert.is_truthy(tostring(err):find("Layer", 1, true), tostring(err))
  end)

  it("a read-only property written raises an error", function()
    local go = SceneObject("typed")
    assert.are.equal("string", type(error_of(function() go.ActiveSelf = false end)))
  end)

  it("after a good call, a wrong argument still raises the argument error", function()
    assert.are.equal("0cc175b9c0f1b6a831c399e269772661", Util.md5("a"))
    local ok, err = pcall(Util.md5, {})
    assert.is_false(ok)
    assert.are.equal("string", type(err))
    assert.is_truthy(err:find("ZrUtil.md5: bad argument #1 (string expected, got table)", 1, true), err)
  end)
end)

describe(".NET exceptions", function()
  local cases = {
    { "reading past the end of a buffer", function() return CS.ZrLogic.ZrByteBuffer(""):ReadInt() end,
      "Unable to read beyond the end of the stream." },
    { "a hash of a file that is missing", function() return Util.md5file(host.data_folder .. "missing.bin") end,
      "md5file() fail, error:" },
    { "a layer number out of range", function() CS.Sunacre.Engine.Layers.SetName(40, "x") end,
      "Layers are 0 to 31." },
  }
  for _, c in ipairs(cases) do
    it(c[1] .. " is a Lua error carrying the message", function()
      local err = error_of(c[2])
      assert.are.equal("string", type(err))
      assert.is_truthy(err:find(c[3], 1, true), err)
    end)
  end

  it("a script error inside a callback reaches the script that made the call", function()
    local Bus = CS.ZrLogic.ZrGlobalEvent
    Bus.add("errors.callback", function() error("the crop failed") end, false)
    local err = error_of(Bus.dispatch, "errors.callback", nil)
    Bus.remove("errors.callback")
    assert.is_truthy(tostring(err):find("the crop failed", 1, true), tostring(err))
  end)
end)

describe("params arrays", function()
  local Layers = CS.Sunacre.Engine.Layers

  it("take one trailing argument after a call with none", function()
    assert.are.equal(0, Layers.Mask())
    assert.are.equal(32, Layers.Mask("UI"))
  end)

  it("take two trailing arguments", function()
    assert.are.equal(33, Layers.Mask("Default", "UI"))
  end)

  it("take a Lua table as the array itself", function()
    assert.are.equal(33, Layers.Mask({ "Default", "UI" }))
  end)
end)

describe("collections", function()
  it("ClearMemory after a call whose arguments could not be converted leaves the process running", function()
    local root = SceneObject("root")
    pcall(Util.setLayer, root, 4, { "skip" })
    Util.ClearMemory()
    assert.are.equal("0cc175b9c0f1b6a831c399e269772661", Util.md5("a"))
  end)

  it("a Lua collection after a failed call leaves the process running", function()
    pcall(Util.md5, {})
    collectgarbage()
    collectgarbage()
    assert.are.equal("0cc175b9c0f1b6a831c399e269772661", Util.md5("a"))
  end)
end)

describe("Lua runs on the main thread only", function()
  it("a function given to RunAsync runs on the main thread", function()
    local ran_on
    CS.ZrApp.ThreadMgr:RunAsync(function() ran_on = host.thread_id() end)
    host.until_io(function() return ran_on ~= nil end, "the job")
    assert.are.equal(host.main_thread, ran_on)
  end)

  it("a handler of a thread event runs on the main thread", function()
    local Bus = CS.ZrLogic.ZrGlobalEvent
    local ran_on
    Bus.add("errors.thread", function() ran_on = host.thread_id() end, false)
    Bus.inst:DispatchThreadEvent("errors.thread", nil)
    host.until_io(function() return ran_on ~= nil end, "the handler")
    Bus.remove("errors.thread")
    assert.are.equal(host.main_thread, ran_on)
  end)
end)
