/*
 * Builds the Lua side of ffi as one chunk that OpenModule loads and runs once per module; its
 * result is the table scripts get. It fills the metatables handed to it and wraps the raw C#
 * functions, whose results it checks for the marker E. For calls, operators and tostring, a method
 * in a metatype wins and the raw function is the fallback. Indexing runs the other way round: the
 * raw lookup goes first, and the metatype is asked only after MISS. Metatypes are found by the
 * type id that raw.metatype and raw.typeinfo return, so both must give the same id for a struct.
 */
namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// The Lua half of ffi. The C functions never raise Lua errors themselves (a longjmp across managed frames is
/// unsafe); they return the marker E and a message, and these wrappers raise the error from Lua. They also
/// dispatch to metatypes, which are plain Lua tables.
/// </summary>
internal static class FfiLuaLayer
{
    /// <summary>
    /// The names taken from the varargs must keep the order in which OpenModule pushes them, and
    /// its PCall count must match. A wrapped function passes on one result, so a raw function that
    /// answers with more, as raw.index does after MISS or CBM, needs a wrapper of its own. Error
    /// level 2 puts the blame on the script line that made the call. M and MGC get the same
    /// methods, and only MGC has __gc, so plain cdata costs the collector no finalizer call. The
    /// chunk also replaces the global tonumber and keeps the old one for values that are not cdata.
    /// </summary>
    public const string Source = """
local raw, E, MISS, CBM, M, MGC, MCT, MLIB, C, os_name, arch_name = ...
local error, type, rawget, tonumber0 = error, type, rawget, tonumber

local function wrap(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 2) end
    return r
  end
end

local metatypes, anymeta = {}, false
local typeinfo = raw.typeinfo

-- The metatype method for a cdata or ctype of a struct (or a pointer to one), if any.
local function mm(o, name)
  if not anymeta then return nil end
  local id = typeinfo(o)
  local mt = id and metatypes[id]
  if mt then return rawget(mt, name) end
  return nil
end

local raw_index, raw_newindex, raw_call = raw.index, raw.newindex, raw.call

-- Methods of callbacks (function pointers made from Lua functions).
local cb_methods = { free = wrap(raw.cb_free), set = wrap(raw.cb_set) }

local function index(cd, k)
  local r, m, msg = raw_index(cd, k)
  if r == E then error(m, 2) end
  if r == CBM then return cb_methods[m] end
  if r == MISS then
    local mt = metatypes[m]
    local ix = mt and rawget(mt, "__index")
    if type(ix) == "function" then return ix(cd, k) end
    if ix ~= nil then return ix[k] end
    error(msg, 2)
  end
  return r
end

local function newindex(cd, k, v)
  local r, m, msg = raw_newindex(cd, k, v)
  if r == E then error(m, 2) end
  if r == MISS then
    local mt = metatypes[m]
    local nx = mt and rawget(mt, "__newindex")
    if type(nx) == "function" then return nx(cd, k, v) end
    if nx ~= nil then nx[k] = v return end
    error(msg, 2)
  end
end

local function call(cd, ...)
  local f = mm(cd, "__call")
  if f then return f(cd, ...) end
  local r, m = raw_call(cd, ...)
  if r == E then error(m, 2) end
  return r
end

local raw_arith = raw.arith
local function arith(op, name)
  return function(a, b)
    local f = mm(a, name) or mm(b, name)
    if f then return f(a, b) end
    local r, m = raw_arith(op, a, b)
    if r == E then error(m, 2) end
    return r
  end
end

local function compare(name, rawf)
  return function(a, b)
    local f = mm(a, name) or mm(b, name)
    if f then return f(a, b) end
    local r, m = rawf(a, b)
    if r == E then error(m, 2) end
    return r
  end
end

local raw_tostring = raw.tostring
local function tostr(cd)
  local f = mm(cd, "__tostring")
  if f then return f(cd) end
  local r, m = raw_tostring(cd)
  if r == E then error(m, 2) end
  return r
end

local function len(cd)
  local f = mm(cd, "__len")
  if f then return f(cd) end
  error("attempt to get length of a " .. raw_tostring(cd):match("^[^:]*") .. " value", 2)
end

local function concat(a, b)
  local f = mm(a, "__concat") or mm(b, "__concat")
  if f then return f(a, b) end
  error("attempt to concatenate a cdata value", 2)
end

local getfin = raw.getfin
local function gc(cd)
  local f = getfin(cd)
  if f == nil then f = mm(cd, "__gc") end
  if f then f(cd) end
end

for _, t in ipairs({ M, MGC }) do
  t.__index, t.__newindex, t.__call = index, newindex, call
  t.__add, t.__sub, t.__mul, t.__div = arith(1, "__add"), arith(2, "__sub"), arith(3, "__mul"), arith(4, "__div")
  t.__mod, t.__pow, t.__unm, t.__idiv = arith(5, "__mod"), arith(6, "__pow"), arith(7, "__unm"), arith(8, "__idiv")
  t.__eq, t.__lt, t.__le = compare("__eq", raw.eq), compare("__lt", raw.lt), compare("__le", raw.le)
  t.__tostring, t.__len, t.__concat = tostr, len, concat
  t.__name = "cdata"
  t.__metatable = "ffi"
end
MGC.__gc = gc

local ffi = {}
for _, name in ipairs({ "cdef", "typeof", "cast", "sizeof", "alignof", "offsetof", "istype",
                        "string", "copy", "fill", "errno", "load", "abi" }) do
  ffi[name] = wrap(raw[name])
end
ffi.gc = wrap(raw.gc)

-- ffi.new is the plain constructor; a metatype's __new only runs for ct(...).
local new = wrap(raw.new)
ffi.new = new

local raw_metatype = raw.metatype
ffi.metatype = function(ct, mt)
  local r, m = raw_metatype(ct, mt)
  if r == E then error(m, 2) end
  metatypes[r] = mt
  anymeta = true
  return ffi.typeof(ct)
end

MCT.__call = function(ct, ...)
  local f = mm(ct, "__new")
  if f then return f(ct, ...) end
  return new(ct, ...)
end
MCT.__tostring = wrap(raw.ct_tostring)
MCT.__eq = raw.ct_eq
MCT.__index = function(ct, k)
  local ix = mm(ct, "__index")
  if type(ix) == "function" then return ix(ct, k) end
  if ix ~= nil then return ix[k] end
  error("'" .. raw.ct_tostring(ct) .. "' has no member named '" .. tostring(k) .. "'", 2)
end
MCT.__name = "ctype"
MCT.__metatable = "ffi"

MLIB.__index = wrap(raw.lib_index)
MLIB.__newindex = wrap(raw.lib_newindex)
MLIB.__tostring = raw.lib_tostring
MLIB.__name = "clib"
MLIB.__metatable = "ffi"

ffi.C = C
ffi.os = os_name
ffi.arch = arch_name

-- Scripts read scalar cdata with tonumber, as they would anywhere.
local iscdata, raw_tonumber = raw.iscdata, raw.tonumber
tonumber = function(v, ...)
  if iscdata(v) then return raw_tonumber(v) end
  return tonumber0(v, ...)
end

return ffi
""";
}
