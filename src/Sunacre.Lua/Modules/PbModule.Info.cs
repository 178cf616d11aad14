/*
 * Answers questions from Lua about the types loaded in its state: the natives read their arguments
 * from the Lua stack, push their results in order and return how many there are. An unknown type
 * gives no results when one type, field or enum entry is asked for, while the field list and the
 * defaults raise an error. The argument helpers here also serve encoding, decoding and the hooks.
 */
using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>The schema queries of "pb": type, types, field, fields, enum, defaults.</summary>
public static partial class PbModule
{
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
        // A dictionary promises no order, so the names are sorted; the array is a snapshot that
        // later loads do not change.
        var names = PbStates.For(lua).Schema.Types.Select(t => t.Name).Order(StringComparer.Ordinal).ToArray();
        PushList(lua, names);
        return 1;
    });

    private static int FieldInfo(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Find(lua, "field");
        // Tested before the lookup result, so a wrong second argument raises even when the type is
        // unknown.
        if (lua.Type(2) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 2, "field", "string");
        if (type == null || !type.FieldsByName.TryGetValue(LuaBytes.ReadString(lua, 2), out var field))
            return 0;
        LuaBytes.PushUtf8(lua, field.Name);
        lua.PushInteger(field.Number);
        LuaBytes.PushUtf8(lua, field.TypeLabel);
        var pb = PbStates.For(lua);
        // Passing false for zero reports only a default the schema names; the nil holds the fourth
        // place so the label stays fifth.
        if (!pb.Schema.PushDefault(lua, field, false, pb.Options))
            lua.PushNil();
        LuaBytes.PushUtf8(lua, field.Packed ? "packed" : field.Repeated ? "repeated" : "optional");
        // A proto3 optional field belongs to a synthetic oneof, so it is reported as if it had
        // none.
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
        // A float with an integer value passes (2.0 reads as 2); 2.5 converts to null and raises.
        if (lua.Type(2) != LuaType.Number || lua.ToIntegerX(2) is not { } number)
            throw ModuleGuard.BadArgument(lua, 2, "enum", "string or integer");
        // The range is tested before the cast, which would otherwise cut 4294967296 down to 0 and
        // find the name of value 0.
        if (number is < int.MinValue or > int.MaxValue || !type.NamesByValue.TryGetValue((int)number, out var name))
            return 0;
        LuaBytes.PushUtf8(lua, name);
        return 1;
    });

    private static int Defaults(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var type = Find(lua, "defaults") ?? throw Unknown(lua);
        var pb = PbStates.For(lua);
        lua.NewTable();
        foreach (var field in type.Fields)
        {
            LuaBytes.PushUtf8(lua, field.Name);
            // The key is already on the stack: RawSet takes key and value, but when no default was
            // pushed the key alone must be popped.
            if (pb.Schema.PushDefault(lua, field, type.Proto3 && field.ImplicitPresence, pb.Options))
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
        return PbStates.For(lua).Schema.Find(LuaBytes.ReadString(lua, 1));
    }

    /// <summary>
    /// Map entry types pass as messages; only enums are refused.
    /// </summary>
    private static PbType Message(KeraLua.Lua lua, string function)
    {
        var type = Find(lua, function) ?? throw Unknown(lua);
        return type.Kind == PbKind.Enum ? throw new LuaModuleException($"type '{type.Name}' is an enum, not a message") : type;
    }

    /// <summary>
    /// Reads argument 1 again, so call it only after Find has checked that it is a string.
    /// </summary>
    private static LuaModuleException Unknown(KeraLua.Lua lua) =>
        new($"type '{LuaBytes.ReadString(lua, 1)}' does not exist");

    private static void PushList(KeraLua.Lua lua, string[] items)
    {
        lua.CreateTable(items.Length, 0);
        for (var i = 0; i < items.Length; i++)
        {
            LuaBytes.PushUtf8(lua, items[i]);
            // The item is on top and the table below it at -2; the call pops the item, so the
            // index holds on the next turn.
            lua.RawSetInteger(-2, i + 1);
        }
    }
}
