-- Runs once in every new environment before any script. Scripts arrive from downloads, so everything that
-- reaches past the exported classes (native code, processes, assemblies, the registry, precompiled chunks) is
-- closed here, and each closed door raises a clear error instead of silently being nil.
-- Receives the host's hooks (C# functions that never raise); returns the helpers the host keeps.
local hooks = ...

local error, select, type, setmetatable, ipairs, rawequal = error, select, type, setmetatable, ipairs, rawequal
local format, gmatch = string.format, string.gmatch
local rawload, rawloadfile = load, loadfile
local rawgetmetatable = debug.getmetatable
local registry = debug.getregistry()
local globals = _G
local get_object_member = luanet.get_object_member
local weak_keys = { __mode = "k" }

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

-- Chunks are text only: a precompiled chunk skips the compiler's checks and can corrupt the runtime.
load = function(chunk, chunkname, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", (...)) end
  return rawload(chunk, chunkname, "t")
end
loadfile = function(filename, mode, ...)
  if select("#", ...) > 0 then return rawloadfile(filename, "t", (...)) end
  return rawloadfile(filename, "t")
end
dofile = function(filename)
  local chunk, message = rawloadfile(filename, "t")
  if not chunk then error(message, 2) end
  return chunk()
end
string.dump = unavailable("string.dump")

os.execute = unavailable("os.execute")
io.popen = unavailable("io.popen")
package.loadlib = unavailable("package.loadlib")

-- debug.traceback and debug.getinfo stay; the rest reaches upvalues, locals, hooks, metatables and the registry.
for _, name in ipairs({ "debug", "gethook", "getlocal", "getmetatable", "getregistry", "getupvalue",
                         "getuservalue", "sethook", "setlocal", "setmetatable", "setupvalue", "setuservalue",
                         "upvalueid", "upvaluejoin", "setcstacklimit" }) do
  debug[name] = unavailable("debug." .. name)
end

-- The binding's own loaders reach every assembly and type of the process.
for _, name in ipairs({ "import_type", "load_assembly", "make_object", "free_object", "get_method_bysig",
                         "get_constructor_bysig", "ctype", "enum", "get_object_member", "import", "CLRPackage" }) do
  globals[name] = unavailable(name)
end
luanet = unusable("luanet is not available to scripts")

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
-- package.path stays usable for plain Lua files, in text mode.
searchers[3] = function(name)
  if package.path == "" then return nil end
  local file, message = package.searchpath(name, package.path)
  if not file then return "\n\t" .. message end
  local chunk, loadmessage = rawloadfile(file, "t")
  if not chunk then error(format("error loading module '%s' from file '%s':\n\t%s", name, file, loadmessage), 3) end
  return chunk, file
end

-- Member access on CLR objects passes the host's export policy first. Verdicts are cached per metatable (one
-- per CLR type, reached only through the raw getter) so the policy runs once per type and member.
local nlua_index = rawload(hooks.index_source, "=[host] index", "t",
  { getmetatable = rawgetmetatable, get_object_member = get_object_member })()
local check_member = hooks.check_member
local invoke_method = hooks.invoke_method
local allowed = setmetatable({}, weak_keys)
-- A method group the host calls itself (see LuaHost.DispatchGroup); target is the object or the class.
local function host_method(key, static_target)
  if static_target ~= nil then
    return function(...)
      local ok, result = invoke_method(static_target, key, ...)
      if not ok then error(result, 2) end
      return result
    end
  end
  return function(object, ...)
    local ok, result = invoke_method(object, key, ...)
    if not ok then error(result, 2) end
    return result
  end
end
-- A key's entry is true once allowed, or the method itself once the binding has cached it as one (methods
-- are fixed per type), so a method call after the first costs two table reads here.
registry.luaNet_indexfunction = function(object, key)
  local metatable = rawgetmetatable(object)
  local keys = allowed[metatable]
  if keys ~= nil then
    local known = keys[key]
    if known == true then return nlua_index(object, key) end
    if known ~= nil then return known end
  else
    local refusal = check_member(object, nil)
    if refusal then error(refusal, 2) end
    keys = {}
    allowed[metatable] = keys
  end
  if type(key) ~= "string" then return nlua_index(object, key) end
  local refusal, dispatch = check_member(object, key)
  if refusal then error(refusal, 2) end
  if dispatch then
    local method = host_method(key)
    keys[key] = method
    return method
  end
  local value = nlua_index(object, key)
  local cache = metatable.cache
  if value ~= nil and cache ~= nil and rawequal(cache[key], value) then
    keys[key] = value
  else
    keys[key] = true
  end
  return value
end

-- Class references share one metatable, so their verdicts are cached per class, and so are static methods
-- (fixed per class, unlike fields and properties): the binding resolves a class member afresh on every read.
local class_metatable = registry.luaNet_class
local class_index = class_metatable.__index
local check_class_member = hooks.check_class_member
local class_allowed = setmetatable({}, weak_keys)
local class_methods = setmetatable({}, weak_keys)
local nested_types = {}
local function add_nested(outer, name, inner)
  local members = nested_types[outer]
  if members == nil then
    members = {}
    nested_types[outer] = members
  end
  members[name] = inner
end
class_metatable.__index = function(class, key)
  local methods = class_methods[class]
  if methods ~= nil then
    local method = methods[key]
    if method ~= nil then return method end
  end
  local members = nested_types[class]
  if members ~= nil and members[key] ~= nil then return members[key] end
  local keys = class_allowed[class]
  if keys == nil then
    keys = {}
    class_allowed[class] = keys
  end
  if not keys[key] then
    local refusal, is_method, dispatch = check_class_member(class, key)
    if refusal then error(refusal, 2) end
    if type(key) == "string" then
      keys[key] = true
      if is_method then
        local method = dispatch and host_method(key, class) or class_index(class, key)
        if method ~= nil then
          if methods == nil then
            methods = {}
            class_methods[class] = methods
          end
          methods[key] = method
        end
        return method
      end
    end
  end
  return class_index(class, key)
end

local function lookup(path)
  local value = globals
  for part in gmatch(path, "[^%.]+") do
    local kind = type(value)
    if kind ~= "table" and kind ~= "userdata" then return nil end
    value = value[part]
    if value == nil then return nil end
  end
  return value
end

-- C# delegates handed to scripts by the host: callable like functions, errors raised from Lua.
local invoke_delegate = hooks.invoke_delegate
local function callable(delegate)
  return function(...)
    local ok, result = invoke_delegate(delegate, ...)
    if not ok then error(result, 2) end
    return result
  end
end

-- The CS table of exported classes: an unknown name is an error, not a silent nil.
local function namespace(path)
  return setmetatable({}, {
    __index = function(_, key)
      error(format("'%s%s' is not exported to scripts", path, key), 2)
    end,
  })
end

return { lookup = lookup, callable = callable, unusable = unusable, namespace = namespace, add_nested = add_nested }
