/*
 * Joins a Lua chunk, which forms the public face of the module, to the native functions that do
 * the work. The opener hands the chunk and the native table to ModuleGuard; the chunk then wraps
 * the natives and builds iterators, format letters and hex conversion on top of them. Each native
 * runs inside ModuleGuard.Run, checks its arguments, fetches the state's schema, options and hooks
 * through PbStates.For, and returns its number of results. Types must be loaded before encode or
 * decode can find them by name.
 */
using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>
/// The "pb" module: load, loadfile, encode, decode, clear, type, types, field, fields, enum, defaults, option,
/// hook, encode_hook, typefmt, tohex and fromhex. Each Lua state has its own loaded types, options and hooks. As
/// the module is documented, only load and loadfile report failure as a result (false); every other function
/// raises. Data crosses as Lua strings both ways.
/// </summary>
public static partial class PbModule
{
    /// <summary>
    /// The iterators fetch an array of names first and query one name per step, through the type
    /// and field functions captured when the chunk ran. In typefmt a one-character name maps a
    /// letter to a type; a longer one is tried as a scalar name, then as a loaded type. Its error
    /// level 3 points at the caller of M.typefmt only while that frame exists. The outer
    /// parentheses in tohex and fromhex drop the count gsub also returns: tohex('AB') gives '41
    /// 42', and fromhex strips the spaces before pairing digits.
    /// </summary>
    private const string Source = """
        local raw = make(fail)
        local type, tostring, tonumber, char, format, select = type, tostring, tonumber, string.char, string.format, select
        local M = {}
        for _, name in ipairs({ 'load', 'loadfile', 'encode', 'decode', 'clear', 'type', 'field', 'enum', 'defaults',
                                'option', 'hook', 'encode_hook' }) do
          local f = raw[name]
          M[name] = function(...) return pass(f(...)) end
        end
        local typelist, fieldlist, typeinfo, fieldinfo = raw.typelist, raw.fieldlist, M.type, M.field

        function M.types()
          local names, i = pass(typelist()), 0
          return function()
            i = i + 1
            if names[i] then return typeinfo(names[i]) end
          end
        end

        function M.fields(t)
          local names, i = pass(fieldlist(t)), 0
          return function()
            i = i + 1
            if names[i] then return fieldinfo(t, names[i]) end
          end
        end

        -- The letters of the wire-format pack/unpack formats, by field type; a loaded enum reads as int32 and a
        -- loaded message as a length-delimited value.
        local letters = {
          double = 'F', float = 'f', int64 = 'I', uint64 = 'U', int32 = 'i', fixed64 = 'X', fixed32 = 'x',
          bool = 'b', string = 's', bytes = 's', message = 's', uint32 = 'u', enum = 'i', sfixed32 = 'y',
          sfixed64 = 'Y', sint32 = 'j', sint64 = 'J',
        }
        local typenames = {
          F = 'double', f = 'float', I = 'int64', U = 'uint64', i = 'int32', X = 'fixed64', x = 'fixed32',
          b = 'bool', s = 'bytes', u = 'uint32', y = 'sfixed32', Y = 'sfixed64', j = 'sint32', J = 'sint64',
          v = 'uint64', d = 'fixed32', q = 'fixed64',
        }
        local function typefmt(n, name)
          if type(name) ~= 'string' then
            error(format("bad argument #%d to 'typefmt' (string expected, got %s)", n, name == nil and 'no value' or type(name)), 3)
          end
          if #name == 1 then return typenames[name] end
          if letters[name] then return letters[name] end
          local _, _, kind = typeinfo(name)
          return kind == 'enum' and 'i' or kind and 's' or nil
        end

        function M.typefmt(...)
          local n = select('#', ...)
          if n <= 1 then
            local letter = typefmt(1, ...) -- not a tail call: the error level counts this frame
            return letter
          end
          local out = {}
          for i = 1, n do out[i] = typefmt(i, (select(i, ...))) end
          return table.unpack(out, 1, n)
        end

        function M.tohex(s)
          if type(s) ~= 'string' then
            error("bad argument #1 to 'tohex' (string expected, got " .. type(s) .. ")", 2)
          end
          return (s:gsub('.', function(c) return format('%02X ', c:byte()) end):gsub(' $', ''))
        end

        function M.fromhex(s)
          if type(s) ~= 'string' then
            error("bad argument #1 to 'fromhex' (string expected, got " .. type(s) .. ")", 2)
          end
          local digits = s:gsub('%s', '')
          if #digits % 2 ~= 0 or digits:find('%X') then
            error("bad argument #1 to 'fromhex' (not a string of hexadecimal digit pairs)", 2)
          end
          return (digits:gsub('%x%x', function(h) return char(tonumber(h, 16)) end))
        end
        return M
        """;

    /// <summary>
    /// The names must match those the Lua chunk reads from raw. There typelist and fieldlist feed
    /// the iterators types and fields and are not exported themselves.
    /// </summary>
    private static readonly (string, LuaFunction)[] natives =
    [
        ("load", Load),
        ("loadfile", LoadFile),
        ("encode", Encode),
        ("decode", Decode),
        ("clear", Clear),
        ("type", TypeInfo),
        ("typelist", TypeList),
        ("field", FieldInfo),
        ("fieldlist", FieldList),
        ("enum", EnumInfo),
        ("defaults", Defaults),
        ("option", Option),
        ("hook", DecodeHook),
        ("encode_hook", EncodeHook),
    ];

    /// <summary>
    /// Held in a static field so the delegate stays reachable: a native function pointer does not
    /// keep its delegate from being collected.
    /// </summary>
    private static readonly LuaFunction make = state => ModuleGuard.Make(state, natives);

    /// <summary>The module's opener (luaL_requiref contract).</summary>
    public static readonly LuaFunction Open = state => ModuleGuard.Open(state, "pb", Source, make);

    private static int Load(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        if (lua.Type(1) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 1, "load", "string");
        // Read as raw bytes, not text, because a descriptor set is binary and decoding it as
        // characters could alter it.
        return LoadBytes(lua, LuaBytes.ReadArray(lua, 1));
    });

    private static int LoadFile(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        if (lua.Type(1) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 1, "loadfile", "string");
        var path = LuaBytes.ReadString(lua, 1);
        var bytes = ModuleFiles.Read(lua, path, out var failure);
        // Null bytes without a failure text mean the file was not found. Either way the script
        // gets results, not an error.
        return bytes == null ? Failed(lua, $"cannot open {path}: {failure ?? "no such file"}") : LoadBytes(lua, bytes);
    });

    /// <summary>true and the bytes read; or false, 0 and the reason (the third result is ours).</summary>
    private static int LoadBytes(KeraLua.Lua lua, byte[] bytes)
    {
        try
        {
            // The schema parses the whole set before it replaces any type, so a rejected load
            // leaves the earlier types as they were. Only a parse failure becomes a false result;
            // other exceptions go on to ModuleGuard.Run.
            PbStates.For(lua).Schema.Load(bytes);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            return Failed(lua, "not a descriptor set: " + e.Message);
        }
        lua.PushBoolean(true);
        lua.PushInteger(bytes.Length);
        return 2;
    }

    /// <summary>
    /// Pushes the results in the order Lua receives them; the count returned must match the number
    /// of pushes.
    /// </summary>
    private static int Failed(KeraLua.Lua lua, string message)
    {
        lua.PushBoolean(false);
        lua.PushInteger(0);
        LuaBytes.PushUtf8(lua, message);
        return 3;
    }

    private static int Encode(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Message(lua, "encode");
        if (lua.Type(2) != LuaType.Table)
            throw ModuleGuard.BadArgument(lua, 2, "encode", "table");
        // The 2 is the stack index of the table checked above. The encoder is made anew for this
        // call, with the state's current settings.
        var bytes = new PbEncoder(PbStates.For(lua), lua).Encode(type, 2);
        LuaBytes.Push(lua, bytes, bytes.Length);
        return 1;
    });

    private static int Decode(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Message(lua, "decode");
        var dataType = lua.Type(2);
        if (dataType is not (LuaType.String or LuaType.None or LuaType.Nil))
            throw ModuleGuard.BadArgument(lua, 2, "decode", "string");
        // Absent or nil data counts as zero bytes, which is a valid message with no fields set, so
        // decode(type) still returns a table.
        var bytes = dataType == LuaType.String ? LuaBytes.ReadArray(lua, 2) : [];
        // A table given as argument 3 is filled in place: PushCopy copies the reference, not the
        // contents, so the caller gets the same table back. Either branch leaves the target on top
        // of the stack.
        if (lua.Type(3) == LuaType.Table)
            lua.PushCopy(3);
        else if (lua.Type(3) is LuaType.None or LuaType.Nil)
            lua.NewTable();
        else
            throw ModuleGuard.BadArgument(lua, 3, "decode", "table");
        try
        {
            // GetTop is the target's absolute index, which stays right while the decoder pushes
            // values above it. The decoder must leave the target on top again, since returning 1
            // hands Lua the top value.
            new PbDecoder(PbStates.For(lua), lua).Decode(type, bytes, lua.GetTop());
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            throw new LuaModuleException($"invalid bytes for '{type.Name}': {e.Message}");
        }
        catch (LuaModuleException e)
        {
            // Errors raised while decoding also get the type's name in front, as parse errors do.
            // Argument errors are thrown before the try block and keep their own text.
            throw new LuaModuleException($"invalid bytes for '{type.Name}': {e.Message}");
        }
        return 1;
    });

    /// <summary>
    /// Without a name it forgets all types and hooks but keeps the options. With a name it removes
    /// that one entry: nested types have entries of their own and stay loaded.
    /// </summary>
    private static int Clear(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var pb = PbStates.For(lua);
        if (lua.Type(1) == LuaType.String)
        {
            // An unknown name is ignored. The lookup accepts 'pkg.T' as well as '.pkg.T', and the
            // type it finds carries the full name under which hooks are removed too.
            if (pb.Schema.Find(LuaBytes.ReadString(lua, 1)) is { } type)
                pb.Remove(lua, type);
        }
        else if (lua.Type(1) is LuaType.None or LuaType.Nil)
            pb.Clear(lua);
        else
            throw ModuleGuard.BadArgument(lua, 1, "clear", "string");
        return 0;
    });
}
