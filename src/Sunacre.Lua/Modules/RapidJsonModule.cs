/*
 * Builds the Lua module in two layers: a Lua chunk holds the public functions and the marker
 * tables, and the C# natives do the JSON and file work. Open runs the chunk, which calls make to
 * get the natives with fail, null and both markers attached as upvalues. Each public function then
 * calls its native and hands the results to pass. The natives read their arguments from fixed
 * stack slots and return the number of results they pushed. Bad argument types throw, while
 * failures in the data or the file become a two-value result.
 */
using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>
/// The "rapidjson" module: encode, decode, load, dump, null, object, array, isobject, isarray. Decoded objects and
/// arrays carry the module's marker metatables (meta field <c>__jsontype</c>), so they encode back the same way.
/// Malformed text and values that cannot be encoded give nil (false for dump) and a message, as the module is
/// documented to; wrong argument types raise.
/// </summary>
public static class RapidJsonModule
{
    // Upvalues of the natives: 1 fail, 2 null, 3 object marker, 4 array marker.
    internal const int NullUpvalue = 2, ObjectUpvalue = 3, ArrayUpvalue = 4;

    /// <summary>
    /// The argument order of make(fail, null, object_mt, array_mt) fixes the upvalue numbers, so it
    /// has to agree with the constants above. null is a function that returns itself, so null() and
    /// null are the same value. For array(t), a decoded object has object_mt swapped for array_mt,
    /// while a table with a metatable of its own gets __jsontype written into it, which marks every
    /// table sharing that metatable. isobject and isarray use rawget, so a __jsontype inherited
    /// through __index does not count.
    /// </summary>
    private const string Source = """
        local type, getmetatable, setmetatable, rawget, rawset = type, getmetatable, setmetatable, rawget, rawset
        local function null() return null end
        local object_mt = { __jsontype = 'object' }
        local array_mt = { __jsontype = 'array' }
        local raw = make(fail, null, object_mt, array_mt)
        local M = { _NAME = 'rapidjson', _VERSION = 'scm', null = null }

        local encode, decode, load, dump = raw.encode, raw.decode, raw.load, raw.dump
        function M.encode(...) return pass(encode(...)) end
        function M.decode(...) return pass(decode(...)) end
        function M.load(...) return pass(load(...)) end
        function M.dump(...) return pass(dump(...)) end

        -- A table that already has a metatable keeps it, marked; the shared markers themselves are swapped,
        -- never rewritten, so marking one decoded table cannot retype every other.
        local function marker(kind, own, other)
          return function(t)
            if t == nil then return setmetatable({}, own) end
            if type(t) ~= 'table' then
              error("bad argument #1 to '" .. kind .. "' (table expected, got " .. type(t) .. ")", 2)
            end
            local mt = getmetatable(t)
            if mt == nil or mt == other then setmetatable(t, own)
            elseif mt ~= own then rawset(mt, '__jsontype', kind) end
            return t
          end
        end
        M.object = marker('object', object_mt, array_mt)
        M.array = marker('array', array_mt, object_mt)

        local function is(kind)
          return function(t)
            if type(t) ~= 'table' then return false end
            local mt = getmetatable(t)
            return type(mt) == 'table' and rawget(mt, '__jsontype') == kind
          end
        end
        M.isobject = is('object')
        M.isarray = is('array')
        return M
        """;

    /// <summary>
    /// These names must match the raw.encode, raw.decode, raw.load and raw.dump lookups in the
    /// chunk.
    /// </summary>
    private static readonly (string, LuaFunction)[] natives =
    [
        ("encode", Encode),
        ("decode", Decode),
        ("load", Load),
        ("dump", Dump),
    ];

    /// <summary>
    /// Held in a static field because a pointer in native code does not keep a delegate from being
    /// collected.
    /// </summary>
    private static readonly LuaFunction make = state => ModuleGuard.Make(state, natives);

    /// <summary>The module's opener (luaL_requiref contract).</summary>
    public static readonly LuaFunction Open = state => ModuleGuard.Open(state, "rapidjson", Source, make);

    private static int Encode(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var options = JsonEncodeOptions.Read(lua, 2, "encode");
        var encoder = JsonEncoder.ForThread();
        if (!encoder.TryEncode(lua, 1, options, out var error))
            return NilAnd(lua, error);
        encoder.PushResult(lua);
        return 1;
    });

    private static int Decode(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = lua.Type(1);
        // A number passes as well, so decode(12) reaches the decoder instead of raising.
        if (type != LuaType.String && type != LuaType.Number)
            throw ModuleGuard.BadArgument(lua, 1, "decode", "string");
        return JsonDecoder.TryDecode(lua, LuaBytes.Read(lua, 1), out var error) ? 1 : NilAnd(lua, error);
    });

    private static int Load(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        if (lua.Type(1) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 1, "load", "string");
        var path = LuaBytes.ReadString(lua, 1);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return NilAnd(lua, $"cannot open {path}: {e.Message}");
        }
        var text = bytes.AsSpan();
        // A leading UTF-8 byte order mark is not JSON, so it is sliced off, without copying,
        // before the decoder sees the text.
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            text = text[3..];
        return JsonDecoder.TryDecode(lua, text, out var error) ? 1 : NilAnd(lua, error);
    });

    private static int Dump(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        if (lua.Type(2) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 2, "dump", "string");
        var options = JsonEncodeOptions.Read(lua, 3, "dump");
        var path = LuaBytes.ReadString(lua, 2);
        var encoder = JsonEncoder.ForThread();
        // Encoding finishes before the file is touched: File.Create truncates, so a value that
        // cannot be encoded leaves an existing file as it was.
        if (!encoder.TryEncode(lua, 1, options, out var error))
            return FalseAnd(lua, error);
        try
        {
            // Disposed at the end of the try block, so an error while flushing or closing is also
            // caught and reported, and true is pushed only after the file is closed.
            using var file = File.Create(path);
            file.Write(encoder.Result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FalseAnd(lua, $"cannot open {path}: {e.Message}");
        }
        lua.PushBoolean(true);
        return 1;
    });

    /// <summary>
    /// Lua takes the topmost two values as the results, so anything left below them on the stack is
    /// dropped.
    /// </summary>
    private static int NilAnd(KeraLua.Lua lua, string message)
    {
        lua.PushNil();
        LuaBytes.PushUtf8(lua, message);
        return 2;
    }

    private static int FalseAnd(KeraLua.Lua lua, string message)
    {
        lua.PushBoolean(false);
        LuaBytes.PushUtf8(lua, message);
        return 2;
    }
}
