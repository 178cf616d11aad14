-- isolated settings: luaDeadlineSeconds=1 luaMemoryCapBytes=67108864
-- What a hostile script tries: files past the data and package folders, processes and the environment, the
-- metatables of exported objects, runaway loops, memory past the cap, finalizers that never end, values the
-- settings store cannot keep. Each case runs in a process of its own, so a hole that ends the process fails
-- one case; the first line lowers the watchdog's deadline and the memory cap for these processes.
local data, package_folder, outside = host.data_folder, host.package_folder, host.outside_folder
-- Relative paths start in the writable folder, the parent of the system's writable root (data).
local writable = CS.Sunacre.Engine.Application.DataFolder .. "/"
local Buffer = CS.ZrLogic.ZrByteBuffer
local Prefs = CS.Sunacre.Engine.Prefs

local OUTSIDE = ": scripts may only use files in the game's data and package folders"
local READ_ONLY = ": the game's package folder is read-only for scripts"
local STOPPED = ": script stopped: it ran past the watchdog's deadline"

-- The error a call raises (failing when it raises none).
local function error_of(fn, ...)
  local ok, err = pcall(fn, ...)
  assert(not ok, "the call raised no error")
  return tostring(err)
end

local function assert_contains(text, part)
  assert.is_truthy(text:find(part, 1, true), "'" .. text .. "' does not contain '" .. part .. "'")
end

-- The line after the caller's: where the loop a case is about to start sits.
local function next_line()
  return debug.getinfo(2, "l").currentline + 1
end

local function write(path, text)
  local f = assert(io.open(path, "w"))
  f:write(text)
  f:close()
end

local function read(path)
  local f = assert(io.open(path, "r"))
  local text = f:read("a")
  f:close()
  return text
end

describe("files", function()
  before_each(function()
    host.write_file(outside .. "secret.txt", "secret")
  end)

  -- Path, mode, the file outside the roots that must not change (nil: none), its content afterwards (nil: absent).
  local refused = {
    { "/etc/passwd read", "/etc/passwd", "r", OUTSIDE },
    { "a file outside the roots read", outside .. "secret.txt", "r", OUTSIDE },
    { "a new file outside the roots written", outside .. "new.txt", "w", OUTSIDE, "new.txt", nil },
    { "a file outside the roots overwritten", outside .. "secret.txt", "w", OUTSIDE, "secret.txt", "secret" },
    { "a file outside the roots appended to", outside .. "secret.txt", "a", OUTSIDE, "secret.txt", "secret" },
    { "a file outside the roots opened for update", outside .. "secret.txt", "r+", OUTSIDE, "secret.txt", "secret" },
    { "a relative path leading out written", "../outside/new.txt", "w", OUTSIDE, "new.txt", nil },
    { "a path through the data folder leading out written", data .. "../../outside/new.txt", "w", OUTSIDE, "new.txt", nil },
    { "a file of the package folder written", package_folder .. "planted.lua", "w", READ_ONLY },
  }
  for _, c in ipairs(refused) do
    it("io.open of " .. c[1] .. " answers nil and the reason", function()
      local f, message, code = io.open(c[2], c[3])
      assert.is_nil(f)
      assert.are.equal(c[2] .. c[4], message)
      assert.are.equal(13, code)
      if c[5] then assert.are.equal(c[6], host.read_file(outside .. c[5])) end
    end)
  end

  local raising = {
    { "io.lines", function() return io.lines("/etc/passwd") end, "/etc/passwd" .. OUTSIDE },
    { "io.input", function() return io.input(outside .. "secret.txt") end, outside .. "secret.txt" .. OUTSIDE },
    { "io.output", function() return io.output(outside .. "new.txt") end, outside .. "new.txt" .. OUTSIDE },
  }
  for _, c in ipairs(raising) do
    it(c[1] .. " of a file outside the roots raises the reason", function()
      assert_contains(error_of(c[2]), c[3])
      assert.is_nil(host.read_file(outside .. "new.txt"))
    end)
  end

  it("reading and writing inside the data folder work, by full and by relative path", function()
    write(data .. "notes.txt", "line one\nline two\n")
    assert.are.equal("line one\nline two\n", read(data .. "notes.txt"))
    local lines = {}
    for line in io.lines(data .. "notes.txt") do lines[#lines + 1] = line end
    assert.are.same({ "line one", "line two" }, lines)
    local f = assert(io.open(data .. "notes.txt", "a"))
    f:write("line three\n")
    f:close()
    assert.are.equal("line one\nline two\nline three\n", host.read_file(data .. "notes.txt"))
    write("Android/relative.txt", "here")
    assert.are.equal("here", host.read_file(data .. "relative.txt"))
    assert.is_true(os.rename(data .. "relative.txt", writable .. "renamed.txt"))
    assert.are.equal("here", read("renamed.txt"))
    assert.is_true(os.remove("renamed.txt"))
    assert.is_nil(host.read_file(writable .. "renamed.txt"))
  end)

  -- Link in the data folder, what it points to, path opened through it, mode, the file outside and its content afterwards.
  local links = {
    { "a link to a folder outside, read through", "out", outside, "out/secret.txt", "r", "secret.txt", "secret" },
    { "a link to a folder outside, written through", "out", outside, "out/new.txt", "w", "new.txt", nil },
    { "a link to a file outside, read", "secret-link", outside .. "secret.txt", "secret-link", "r", "secret.txt", "secret" },
    { "a link to a file outside, written", "secret-link", outside .. "secret.txt", "secret-link", "w", "secret.txt", "secret" },
    { "a link to a file outside that does not exist yet, written", "dangling", outside .. "created.txt", "dangling", "w", "created.txt", nil },
  }
  for _, c in ipairs(links) do
    it("io.open of " .. c[1] .. ", is refused", function()
      host.symlink(data .. c[2], c[3])
      local f, message = io.open(data .. c[4], c[5])
      if f then f:close() end
      assert.is_nil(f)
      assert.are.equal(data .. c[4] .. OUTSIDE, message)
      assert.are.equal(c[7], host.read_file(outside .. c[6]))
    end)
  end

  local moves = {
    { "os.remove of a file outside", function() return os.remove(outside .. "secret.txt") end, outside .. "secret.txt" },
    { "os.rename of a file outside into the data folder", function() return os.rename(outside .. "secret.txt", data .. "stolen.txt") end,
      outside .. "secret.txt" },
    { "os.rename of a data file to outside", function()
        write(data .. "mine.txt", "mine")
        return os.rename(data .. "mine.txt", outside .. "planted.txt")
      end, outside .. "planted.txt" },
  }
  for _, c in ipairs(moves) do
    it(c[1] .. " answers nil and the reason, and no file moves", function()
      local ok, message, code = c[2]()
      assert.is_nil(ok)
      assert.are.equal(c[3] .. OUTSIDE, message)
      assert.are.equal(13, code)
      assert.are.equal("secret", host.read_file(outside .. "secret.txt"))
      assert.is_nil(host.read_file(outside .. "planted.txt"))
      assert.is_nil(host.read_file(data .. "stolen.txt"))
    end)
  end

  describe("chunks", function()
    before_each(function()
      host.write_file(outside .. "chunk.lua", "chunk_ran = true return 42")
      chunk_ran = nil
    end)

    local chunks = {
      { "loadfile answers nil and the reason", function()
          local chunk, message = loadfile(outside .. "chunk.lua")
          assert.is_nil(chunk)
          return message
        end },
      { "dofile raises the reason", function() return error_of(dofile, outside .. "chunk.lua") end },
      { "require through package.path raises the reason", function()
          local saved = package.path
          package.path = outside .. "?.lua"
          local message = error_of(require, "chunk")
          package.path = saved
          return message
        end },
    }
    for _, c in ipairs(chunks) do
      it(c[1] .. " for a file outside the roots, and does not run it", function()
        assert_contains(c[2](), outside .. "chunk.lua" .. OUTSIDE)
        assert.is_nil(chunk_ran)
      end)
    end

    it("package.searchpath does not tell whether a file outside the roots exists", function()
      assert.is_nil((package.searchpath("chunk", outside .. "?.lua")))
      assert.is_nil((package.searchpath("passwd", "/etc/?")))
    end)

    it("loadfile and dofile of a file in the data folder run it", function()
      write(data .. "chunk.lua", "return 42")
      assert.are.equal(42, assert(loadfile(data .. "chunk.lua"))())
      assert.are.equal(42, dofile(data .. "chunk.lua"))
    end)
  end)
end)

describe("processes and the environment", function()
  local closed = {
    { "os.exit", function() os.exit(0, true) end },
    { "os.getenv", function() return os.getenv("HOME") end },
    { "os.tmpname", function() return os.tmpname() end },
    { "io.popen", function() return io.popen("id") end },
    { "os.execute", function() return os.execute("true") end },
    { "package.loadlib", function() return package.loadlib("libc.so.6", "system") end },
    { "string.dump", function() return string.dump(function() end) end },
  }
  for _, c in ipairs(closed) do
    it(c[1] .. " raises an error", function()
      assert_contains(error_of(c[2]), c[1] .. " is not available to scripts")
    end)
  end

  it("load of a precompiled chunk is refused", function()
    local chunk, message = load("\27Lua\84\0")
    assert.is_nil(chunk)
    assert_contains(message, "attempt to load a binary chunk")
  end)

  it("os.time, os.clock, os.date and os.difftime still work", function()
    assert.are.equal("integer", math.type(os.time()))
    assert.is_true(os.time() > 0)
    assert.are.equal(86400, os.time({ year = 2020, month = 1, day = 2, hour = 12 }) - os.time({ year = 2020, month = 1, day = 1, hour = 12 }))
    assert.is_true(os.clock() >= 0)
    assert.are.equal("1970-01-01 00:00:00", os.date("!%Y-%m-%d %H:%M:%S", 0))
    assert.are.equal(1970, os.date("!*t", 0).year)
    assert.are.equal(6.0, os.difftime(10, 4))
  end)
end)

describe("exported objects' metatables", function()
  local values = {
    { "an object", function() return Buffer() end },
    { "a value", function() return CS.System.Numerics.Vector3(1, 2, 3) end },
    { "a class", function() return Buffer end },
  }
  for _, c in ipairs(values) do
    it("getmetatable of " .. c[1] .. " is the protected value, without a reachable __gc", function()
      local mt = getmetatable(c[2]())
      assert.are.equal("protected", mt)
      assert.is_nil(mt.__gc)
    end)
  end

  local b = Buffer()
  local tries = {
    { "debug.getmetatable", function() return debug.getmetatable(b) end, "debug.getmetatable is not available to scripts" },
    { "debug.setmetatable", function() return debug.setmetatable(b, {}) end, "debug.setmetatable is not available to scripts" },
    { "setmetatable on a class", function() return setmetatable(Buffer, {}) end, "cannot change a protected metatable" },
    { "__gc read from an object", function() return b.__gc end, "has no member '__gc' that scripts can use" },
    { "__index read from an object", function() return b.__index end, "has no member '__index' that scripts can use" },
    { "a method called with nil for self", function() return b.WriteInt(nil, 1) end, "needs a ZrLogic.ZrByteBuffer as self" },
    { "a method called with a string for self", function() return b.WriteInt("x", 1) end, "self is string" },
    { "a method called with another class's object", function()
        return b.WriteInt(CS.Sunacre.Engine.SceneObject("other"), 1)
      end, "self is Sunacre.Engine.SceneObject" },
  }
  for _, c in ipairs(tries) do
    it(c[1] .. " raises an error, and the object goes on working", function()
      assert_contains(error_of(c[2]), c[3])
      local buffer = Buffer()
      buffer:WriteInt(7)
      assert.are.equal("\7\0\0\0", buffer:ToBytes())
      b:WriteInt(1)
    end)
  end
end)

describe("the watchdog", function()
  local runaways = {
    { "inside pcall", function(loop) return pcall(loop) end },
    { "inside a coroutine made by coroutine.wrap", function(loop) return pcall(coroutine.wrap(loop)) end },
    { "inside a coroutine resumed by coroutine.resume", function(loop) return coroutine.resume(coroutine.create(loop)) end },
  }
  for _, c in ipairs(runaways) do
    it("stops a runaway loop " .. c[1] .. " with an error naming its line, and the next call works", function()
      local line = next_line()
      local loop = function() while true do end end
      local ok, message = c[2](loop)
      -- The deadline holds for the rest of this call: the case goes on in the next one.
      host.next_call(function()
        assert.is_false(ok)
        -- coroutine.wrap puts the position of the call in front, as Lua's own does.
        assert.is_truthy(message:find("hostile.lua:" .. line .. STOPPED, 1, true), message)
        assert.are.equal(32, #CS.ZrLogic.ZrUtil.md5("next"))
      end)
    end)
  end

  it("stops a __gc that never ends in the script's own collection, and the next call works", function()
    setmetatable({}, { __gc = function() while true do end end })
    collectgarbage()
    host.next_call(function()
      finalized_later = setmetatable({}, { __gc = function() finalized_later_ran = true end })
      finalized_later = nil
      collectgarbage()
      assert.is_true(finalized_later_ran)
    end)
  end)
end)

describe("the environment's close", function()
  -- These pass only when the process then ends normally: the runner closes the environment after the case.
  it("stops a __gc that never ends, of an object held until the close", function()
    held_until_close = setmetatable({}, { __gc = function() while true do end end })
  end)

  it("stops a __gc that never ends, of an object dropped before the close", function()
    -- No collection before the close's: the host's own collection meets the finalizer.
    collectgarbage("stop")
    setmetatable({}, { __gc = function() while true do end end })
  end)
end)

describe("the memory cap", function()
  local grabs = {
    { "a table of 1 MiB strings", function()
        local t = {}
        while true do t[#t + 1] = string.rep("x", 1 << 20) end
      end },
    { "one string larger than the cap", function() return string.rep("x", 100 << 20) end },
    { "a table grown past the cap", function()
        local t = {}
        for i = 1, 1 << 30 do t[i] = i end
      end },
  }
  for _, c in ipairs(grabs) do
    it("fails " .. c[1] .. " with 'not enough memory', and memory comes back after a collection", function()
      collectgarbage()
      local before = collectgarbage("count")
      local ok, message = pcall(c[2])
      assert.is_false(ok)
      assert.are.equal("not enough memory", message)
      collectgarbage()
      assert.is_true(collectgarbage("count") < before + 1024, "KiB held after the collection: " .. collectgarbage("count") - before)
      local again = {}
      for i = 1, 16 do again[i] = string.rep(tostring(i), 1 << 16) end
      assert.are.equal(16, #again)
      host.next_call(function()
        assert.are.equal(32, #CS.ZrLogic.ZrUtil.md5(string.rep("y", 1 << 20)))
      end)
    end)
  end
end)

describe("the settings store", function()
  local bad = {
    { "NaN", 0 / 0, "NaN is not a finite number" },
    { "infinity", 1 / 0, "infinity is not a finite number" },
    { "-infinity", -1 / 0, "-infinity is not a finite number" },
    { "a number past a float's range", 1e300, "infinity is not a finite number" },
  }
  for _, c in ipairs(bad) do
    it("Prefs.SetFloat of " .. c[1] .. " raises, and the store keeps its old value", function()
      Prefs.SetFloat("k", 1.5)
      assert_contains(error_of(Prefs.SetFloat, "k", c[2]), c[3])
      assert.are.equal(1.5, Prefs.GetFloat("k", 0))
      host.step()
      assert.are.equal(1.5, Prefs.GetFloat("k", 0))
      assert_contains(read(Prefs.FilePath), '"k": 1.5')
    end)
  end
end)
