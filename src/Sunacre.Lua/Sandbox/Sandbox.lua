-- Runs once in every new environment before any script. Scripts arrive from downloads, so everything that
-- reaches past the exported classes (native code, processes, the registry, precompiled chunks) is closed here,
-- and each closed door raises a clear error instead of silently being nil.
-- Receives the host's hooks; returns the helpers the host keeps.
local hooks = ...

local error, select, type, setmetatable = error, select, type, setmetatable
local format, gmatch = string.format, string.gmatch
local rawload, rawloadfile = load, loadfile

local function refuse(message)
  return function() error(message, 2) end
end

-- A value every use of which raises `message`: field access, assignment, call, length, iteration.
local function unusable(message)
  local raise = refuse(message)
  return setmetatable({}, {
    __index = raise, __newindex = raise, __call = raise, __len = raise, __pairs = raise, __metatable = false,
  })
end

local function unavailable(name)
  return refuse(name .. " is not available to scripts")
end

-- Files: only inside the game's data folder (read and write) and package folder (read), checked by the host
-- after resolving links. A refused path answers as a missing file would (nil, message), or raises where Lua's
-- own function raises.
local check_path = hooks.check_path
local function allowed(path, write)
  if type(path) ~= "string" then return nil, "bad file name" end
  return check_path(path, write)
end
local function writes(mode)
  return type(mode) == "string" and mode:find("[wa+]") ~= nil
end
local rawopen, rawlines, rawinput, rawoutput = io.open, io.lines, io.input, io.output
local rawremove, rawrename = os.remove, os.rename
io.open = function(path, mode)
  local resolved, message = allowed(path, writes(mode))
  if not resolved then return nil, message, 13 end
  return rawopen(resolved, mode)
end
io.lines = function(path, ...)
  if path == nil then return rawlines() end
  local resolved, message = allowed(path, false)
  if not resolved then error(message, 2) end
  return rawlines(resolved, ...)
end
io.input = function(file)
  if type(file) ~= "string" then return rawinput(file) end
  local resolved, message = allowed(file, false)
  if not resolved then error(message, 2) end
  return rawinput(resolved)
end
io.output = function(file)
  if type(file) ~= "string" then return rawoutput(file) end
  local resolved, message = allowed(file, true)
  if not resolved then error(message, 2) end
  return rawoutput(resolved)
end
os.remove = function(path)
  local resolved, message = allowed(path, true)
  if not resolved then return nil, message, 13 end
  return rawremove(resolved)
end
os.rename = function(from, to)
  local a, message = allowed(from, true)
  if not a then return nil, message, 13 end
  local b, message2 = allowed(to, true)
  if not b then return nil, message2, 13 end
  return rawrename(a, b)
end

-- The watchdog reaches a script looping inside a coroutine: resumes tell the host which coroutine runs.
local co_enter, co_leave = hooks.co_enter, hooks.co_leave
local rawresume, rawcreate, rawclose = coroutine.resume, coroutine.create, coroutine.close
local function resumed(...)
  co_leave()
  return ...
end
coroutine.resume = function(co, ...)
  co_enter(co)
  return resumed(rawresume(co, ...))
end
local function wrapped(co, ok, ...)
  co_leave()
  if ok then return ... end
  local e = ...
  rawclose(co)
  if type(e) == "string" then error(e, 3) end
  error(e, 0)
end
coroutine.wrap = function(f)
  local co = rawcreate(f)
  return function(...)
    co_enter(co)
    return wrapped(co, rawresume(co, ...))
  end
end

-- Lua runs finalizers with hooks off, so a __gc that never ends would escape the watchdog: each runs in a
-- coroutine of its own, which the watchdog reaches like any other.
local rawsetmetatable, rawget, rawset = setmetatable, rawget, rawset
local finalizers = rawsetmetatable({}, { __mode = "k" })
local function guarded(gc)
  local guard = function(o)
    local co = rawcreate(gc)
    co_enter(co)
    local ok, e = rawresume(co, o)
    co_leave()
    if not ok then error(e, 0) end
  end
  finalizers[guard] = true
  return guard
end
_G.setmetatable = function(t, mt)
  if type(mt) == "table" then
    local gc = rawget(mt, "__gc")
    if type(gc) == "function" and not finalizers[gc] then rawset(mt, "__gc", guarded(gc)) end
  end
  return rawsetmetatable(t, mt)
end

-- Chunks are text only: a precompiled chunk skips the compiler's checks and can corrupt the runtime.
load = function(chunk, chunkname, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", (...)) end
  return rawload(chunk, chunkname, "t")
end
local function scriptfile(filename)
  if filename == nil then return nil, "reading standard input is not available to scripts" end
  return allowed(filename, false)
end
loadfile = function(filename, mode, ...)
  local resolved, message = scriptfile(filename)
  if not resolved then return nil, message end
  if select("#", ...) > 0 then return rawloadfile(resolved, "t", (...)) end
  return rawloadfile(resolved, "t")
end
dofile = function(filename)
  local resolved, message = scriptfile(filename)
  if not resolved then error(message, 2) end
  local chunk, loadmessage = rawloadfile(resolved, "t")
  if not chunk then error(loadmessage, 2) end
  return chunk()
end
string.dump = unavailable("string.dump")

os.execute = unavailable("os.execute")
os.exit = unavailable("os.exit")
os.getenv = unavailable("os.getenv")
os.tmpname = unavailable("os.tmpname")
io.popen = unavailable("io.popen")
package.loadlib = unavailable("package.loadlib")

-- debug.traceback and debug.getinfo stay; the rest reaches upvalues, locals, hooks, metatables and the registry.
for _, name in ipairs({ "debug", "gethook", "getlocal", "getmetatable", "getregistry", "getupvalue",
                         "getuservalue", "sethook", "setlocal", "setmetatable", "setupvalue", "setuservalue",
                         "upvalueid", "upvaluejoin", "setcstacklimit" }) do
  debug[name] = unavailable("debug." .. name)
end

-- The names a reflection binder would offer: absent here, and said so.
for _, name in ipairs({ "import_type", "load_assembly", "make_object", "free_object", "import", "CLRPackage" }) do
  _G[name] = unavailable(name)
end

-- Native code comes only from the host's built-ins: no C search path, no C searchers.
package.cpath = ""
package.path = ""
local searchers = package.searchers
local preload = searchers[1]
for i = #searchers, 1, -1 do searchers[i] = nil end
searchers[1] = preload
-- The host's loaders and search paths (level 3: the line that called require).
searchers[2] = function(name)
  local kind, a, b = hooks.find_module(name)
  if kind == "source" then
    local chunk, message = rawload(a, "@" .. b, "t")
    if not chunk then error(format("error loading module '%s' from '%s':\n\t%s", name, b, message), 3) end
    return chunk, b
  elseif kind == "file" then
    local chunk, message = rawloadfile(a, "t")
    if not chunk then error(format("error loading module '%s' from file '%s':\n\t%s", name, a, message), 3) end
    return chunk, a
  elseif kind == "failed" then
    error(a, 3)
  end
  return a
end
-- Lua's own searchpath opens any path to test it: this one asks the confined io.open, so it tells nothing of
-- files outside the game's folders.
package.searchpath = function(name, path, sep, rep)
  if type(name) ~= "string" then error("bad argument #1 to 'searchpath' (string expected)", 2) end
  if type(path) ~= "string" then error("bad argument #2 to 'searchpath' (string expected)", 2) end
  sep, rep = sep or ".", rep or "/"
  if sep ~= "" then name = name:gsub(sep:gsub("%p", "%%%0"), function() return rep end) end
  local tried = {}
  for template in path:gmatch("[^;]+") do
    local file = template:gsub("%?", function() return name end)
    local f, reason = io.open(file, "r")
    if f then
      f:close()
      return file
    end
    -- A refusal says why (it comes before any look at the file, so it tells nothing of one outside).
    tried[#tried + 1] = "\n\tno file '" .. file .. "'" .. (reason:find("scripts may only use", 1, true) and " (" .. reason .. ")" or "")
  end
  return nil, table.concat(tried)
end
-- package.path stays usable for plain Lua files, in text mode.
searchers[3] = function(name)
  if package.path == "" then return nil end
  local file, message = package.searchpath(name, package.path)
  if not file then return "\n\t" .. message end
  local resolved, refusal = allowed(file, false)
  if not resolved then error(format("error loading module '%s': %s", name, refusal), 3) end
  local chunk, loadmessage = rawloadfile(resolved, "t")
  if not chunk then error(format("error loading module '%s' from file '%s':\n\t%s", name, file, loadmessage), 3) end
  return chunk, file
end

local function lookup(path)
  local value = _G
  for part in gmatch(path, "[^%.]+") do
    local kind = type(value)
    if kind ~= "table" and kind ~= "userdata" then return nil end
    value = value[part]
    if value == nil then return nil end
  end
  return value
end

-- The namespace tables under CS: a class is bound when first reached; an unknown name is an error, not a silent nil.
local function namespace(path, bind)
  return setmetatable({}, {
    __index = function(_, key)
      local class = bind(path, key)
      if class ~= nil then return class end
      error(format("'%s%s' is not exported to scripts", path, tostring(key)), 2)
    end,
    __metatable = false,
  })
end

return { lookup = lookup, unusable = unusable, namespace = namespace }
