using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>
/// The "pb" module: load, loadfile, encode, decode, clear, type, types, field, fields, enum, defaults, tohex and
/// fromhex. Each Lua state has its own set of loaded types. As the module is documented, only load and loadfile
/// report failure as a result (false); every other function raises.
/// </summary>
public static class PbModule
{
    private const string Source = """
        local raw = make(fail)
        local type, tostring, tonumber, char, format = type, tostring, tonumber, string.char, string.format
        local M = {}
        for _, name in ipairs({ 'load', 'loadfile', 'encode', 'decode', 'clear', 'type', 'field', 'enum', 'defaults' }) do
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
    ];

    private static readonly LuaFunction make = state => ModuleGuard.Make(state, natives);

    /// <summary>The module's opener (luaL_requiref contract).</summary>
    public static readonly LuaFunction Open = state => ModuleGuard.Open(state, "pb", Source, make);

    private static int Load(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        if (lua.Type(1) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 1, "load", "string");
        return LoadBytes(lua, LuaBytes.ReadArray(lua, 1));
    });

    private static int LoadFile(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        if (lua.Type(1) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 1, "loadfile", "string");
        var path = LuaBytes.ReadString(lua, 1);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed(lua, $"cannot open {path}: {e.Message}");
        }
        return LoadBytes(lua, bytes);
    });

    /// <summary>true and the bytes read; or false, 0 and the reason (the third result is ours).</summary>
    private static int LoadBytes(KeraLua.Lua lua, byte[] bytes)
    {
        try
        {
            PbStates.For(lua).Load(bytes);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            return Failed(lua, "not a descriptor set: " + e.Message);
        }
        lua.PushBoolean(true);
        lua.PushInteger(bytes.Length);
        return 2;
    }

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
        var bytes = new PbCodec(PbStates.For(lua), lua).Encode(type, 2);
        LuaBytes.Push(lua, bytes, bytes.Length);
        return 1;
    });

    private static int Decode(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Message(lua, "decode");
        var dataType = lua.Type(2);
        if (dataType is not (LuaType.String or LuaType.None or LuaType.Nil))
            throw ModuleGuard.BadArgument(lua, 2, "decode", "string");
        var bytes = dataType == LuaType.String ? LuaBytes.ReadArray(lua, 2) : [];
        if (lua.Type(3) == LuaType.Table)
            lua.PushCopy(3);
        else if (lua.Type(3) is LuaType.None or LuaType.Nil)
            lua.NewTable();
        else
            throw ModuleGuard.BadArgument(lua, 3, "decode", "table");
        try
        {
            new PbCodec(PbStates.For(lua), lua).Decode(type, bytes, lua.GetTop());
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            throw new LuaModuleException($"invalid bytes for '{type.Name}': {e.Message}");
        }
        catch (LuaModuleException e)
        {
            throw new LuaModuleException($"invalid bytes for '{type.Name}': {e.Message}");
        }
        return 1;
    });

    private static int Clear(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var schema = PbStates.For(lua);
        if (lua.Type(1) == LuaType.String)
            schema.Remove(LuaBytes.ReadString(lua, 1));
        else if (lua.Type(1) is LuaType.None or LuaType.Nil)
            schema.Clear();
        else
            throw ModuleGuard.BadArgument(lua, 1, "clear", "string");
        return 0;
    });

    private static int TypeInfo(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Find(lua, "type");
        if (type == null)
            return 0;
        LuaBytes.PushUtf8(lua, type.Name);
        LuaBytes.PushUtf8(lua, type.BaseName);
        LuaBytes.PushUtf8(lua, type.KindName);
        return 3;
    });

    private static int TypeList(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var names = PbStates.For(lua).Types.Select(t => t.Name).Order(StringComparer.Ordinal).ToArray();
        PushList(lua, names);
        return 1;
    });

    private static int FieldInfo(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Find(lua, "field");
        if (lua.Type(2) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 2, "field", "string");
        if (type == null || !type.FieldsByName.TryGetValue(LuaBytes.ReadString(lua, 2), out var field))
            return 0;
        LuaBytes.PushUtf8(lua, field.Name);
        lua.PushInteger(field.Number);
        LuaBytes.PushUtf8(lua, field.TypeLabel);
        if (!PbStates.For(lua).PushDefault(lua, field, false))
            lua.PushNil();
        LuaBytes.PushUtf8(lua, field.Packed ? "packed" : field.Repeated ? "repeated" : "optional");
        if (field.OneofIndex < 0 || field.Proto3Optional)
            return 5;
        LuaBytes.PushUtf8(lua, type.OneofNames[field.OneofIndex]);
        lua.PushInteger(field.OneofIndex + 1);
        return 7;
    });

    private static int FieldList(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Find(lua, "fields") ?? throw Unknown(lua);
        PushList(lua, type.Fields.Select(f => f.Name).ToArray());
        return 1;
    });

    private static int EnumInfo(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Find(lua, "enum");
        if (type is not { Kind: PbKind.Enum })
            return 0;
        if (lua.Type(2) == LuaType.String)
        {
            if (!type.ValuesByName.TryGetValue(LuaBytes.ReadString(lua, 2), out var value))
                return 0;
            lua.PushInteger(value);
            return 1;
        }
        if (lua.Type(2) != LuaType.Number || lua.ToIntegerX(2) is not { } number)
            throw ModuleGuard.BadArgument(lua, 2, "enum", "string or integer");
        if (number is < int.MinValue or > int.MaxValue || !type.NamesByValue.TryGetValue((int)number, out var name))
            return 0;
        LuaBytes.PushUtf8(lua, name);
        return 1;
    });

    private static int Defaults(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Find(lua, "defaults") ?? throw Unknown(lua);
        var schema = PbStates.For(lua);
        lua.NewTable();
        foreach (var field in type.Fields)
        {
            LuaBytes.PushUtf8(lua, field.Name);
            if (schema.PushDefault(lua, field, type.Proto3 && field.ImplicitPresence))
                lua.RawSet(-3);
            else
                lua.Pop(1);
        }
        return 1;
    });

    private static PbType? Find(KeraLua.Lua lua, string function)
    {
        if (lua.Type(1) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 1, function, "string");
        return PbStates.For(lua).Find(LuaBytes.ReadString(lua, 1));
    }

    private static PbType Message(KeraLua.Lua lua, string function)
    {
        var type = Find(lua, function) ?? throw Unknown(lua);
        return type.Kind == PbKind.Enum ? throw new LuaModuleException($"type '{type.Name}' is an enum, not a message") : type;
    }

    private static LuaModuleException Unknown(KeraLua.Lua lua) =>
        new($"type '{LuaBytes.ReadString(lua, 1)}' does not exist");

    private static void PushList(KeraLua.Lua lua, string[] items)
    {
        lua.CreateTable(items.Length, 0);
        for (var i = 0; i < items.Length; i++)
        {
            LuaBytes.PushUtf8(lua, items[i]);
            lua.RawSetInteger(-2, i + 1);
        }
    }
}

/// <summary>
/// The loaded types of each Lua state. An entry lives as long as its state: a sentinel userdata in the registry
/// drops it when the state closes.
/// </summary>
internal static class PbStates
{
    private const string RegistryKey = "sunacre.pb.schema";
    private static readonly Dictionary<IntPtr, PbSchema> schemas = [];
    private static readonly LuaFunction release = Release;

    public static PbSchema For(KeraLua.Lua lua)
    {
        var key = lua.MainThread.Handle;
        PbSchema? schema;
        lock (schemas)
        {
            if (schemas.TryGetValue(key, out schema))
                return schema;
            schemas[key] = schema = new PbSchema();
        }
        lua.NewUserData(1);
        lua.CreateTable(0, 1);
        lua.PushCFunction(release);
        lua.SetField(-2, "__gc");
        lua.SetMetaTable(-2);
        lua.SetField((int)LuaRegistry.Index, RegistryKey);
        return schema;
    }

    // Runs from lua_close on the main thread (the registry keeps the sentinel alive until then), so the state
    // handle is the key; no KeraLua wrapper is looked up while the state is being torn down.
    private static int Release(IntPtr state)
    {
        lock (schemas)
            schemas.Remove(state);
        return 0;
    }
}
