/*
 * Walks the fields of a schema type, reads each one from a Lua table and writes it as tag and
 * value. Encode starts it and Message loops over the fields; Field then chooses between map, list
 * and single value, and Single converts the Lua value, calling Message again for a nested table.
 * Lengths come before contents on the wire, so WriteNested and Nested build inner data in a buffer
 * of its own first. Values are passed as absolute stack indexes, hook results are pushed above
 * them, and the looping methods reset the stack after each item.
 */
using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Sunacre.Lua.Modules;

/// <summary>
/// Writes Lua tables in the protobuf wire format for the types of one state, with
/// <see cref="CodedOutputStream"/>. Tables are read raw (no metamethod runs inside the encoder); encode hooks,
/// when enabled, are the only Lua code it calls. Failures throw <see cref="LuaModuleException"/>.
/// </summary>
internal sealed class PbEncoder(PbState state, KeraLua.Lua lua)
{
    private const int MaxDepth = 100;
    private readonly PbSchema schema = state.Schema;
    private readonly PbOptions options = state.Options;
    /// <summary>
    /// Counts the nested Message calls, so a table that contains itself ends in an error instead of
    /// endless recursion.
    /// </summary>
    private int depth;

    /// <summary>
    /// Returns the encoded bytes and puts the stack back to its old height. The index is made
    /// absolute first, because hooks and field reads push values.
    /// </summary>
    public byte[] Encode(PbType type, int table)
    {
        var top = lua.GetTop();
        var value = Hooked(type, lua.AbsIndex(table));
        // Checked after the hook, which may have returned something other than a table.
        if (lua.Type(value) != LuaType.Table)
            throw new LuaModuleException($"bad value for '{type.Name}' (table expected, got {ModuleGuard.TypeName(lua, value)})");
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this must end before ToArray; the true keeps the
        // memory stream open.
        using (var output = new CodedOutputStream(buffer, true))
            Message(output, type, value);
        lua.SetTop(top);
        return buffer.ToArray();
    }

    /// <summary>
    /// Goes by the schema, not by the table: fields are written in the order of type.Fields, and
    /// table keys that match no field name are ignored.
    /// </summary>
    private void Message(CodedOutputStream output, PbType type, int table)
    {
        if (++depth > MaxDepth)
            throw new LuaModuleException($"message nesting too deep in '{type.Name}' (a table that contains itself?)");
        if (!lua.CheckStack(8))
            throw new LuaModuleException("stack overflow");
        foreach (var field in type.Fields)
        {
            var top = lua.GetTop();
            LuaBytes.PushUtf8(lua, field.Name);
            // A nil field is left out. Anything else, false included, goes on to Field.
            if (lua.RawGet(table) != LuaType.Nil)
                Field(output, type, field, top + 1);
            // Drops the field's value together with whatever hooks or a map snapshot left above
            // it.
            lua.SetTop(top);
        }
        depth--;
    }

    /// <summary>
    /// For a list or map the hook belongs to the single elements or values, so the container itself
    /// is never passed to it.
    /// </summary>
    private void Field(CodedOutputStream output, PbType owner, PbField field, int value)
    {
        var target = field.Type is FieldType.Message or FieldType.Enum ? Resolve(field) : null;
        if (target?.Kind == PbKind.Map)
        {
            Map(output, owner, field, target, value);
            return;
        }
        if (!field.Repeated)
        {
            value = Hooked(target, value);
            // The hook comes first, so its result decides whether the field is left out. Fields
            // that track presence are written even when zero.
            if (field.ImplicitPresence && !options.EncodeDefaults && IsZero(field, value))
                return;
            output.WriteTag(field.Number, field.WireType);
            Single(output, owner, field, target, value);
            return;
        }
        if (lua.Type(value) != LuaType.Table)
            throw Mismatch(owner, field, value, "table");
        // Elements are read from 1 to the raw length, so non-integer keys in the table are
        // ignored.
        var count = lua.RawLen(value);
        if (field.Packed)
        {
            // An empty packed list writes nothing at all, not even a tag with length 0.
            if (count == 0)
                return;
            // One tag and one length cover the whole run: field 1 as int32 with 1, 2 and 300 gives
            // 0A 04 01 02 AC 02.
            WriteNested(output, field.Number, inner =>
            {
                for (var i = 1; i <= count; i++)
                    Element(inner, owner, field, target, value, i, false);
            });
            return;
        }
        for (var i = 1; i <= count; i++)
            Element(output, owner, field, target, value, i, true);
    }

    /// <summary>
    /// Encodes element i of the list. Inside a packed run tagged is false, as the run has a single
    /// tag in front.
    /// </summary>
    private void Element(CodedOutputStream output, PbType owner, PbField field, PbType? target, int list, long i, bool tagged)
    {
        var top = lua.GetTop();
        lua.RawGetInteger(list, i);
        // The element sits at top + 1; a hook result comes above it and Hooked returns that index
        // instead.
        var value = Hooked(target, top + 1);
        if (tagged)
            output.WriteTag(field.Number, field.WireType);
        Single(output, owner, field, target, value);
        lua.SetTop(top);
    }

    /// <summary>
    /// Writes each pair as a small message with the key as field 1 and the value as field 2. Both
    /// are written even when zero, and the order is that of lua_next, which Lua does not define.
    /// </summary>
    private void Map(CodedOutputStream output, PbType owner, PbField field, PbType entry, int value)
    {
        if (lua.Type(value) != LuaType.Table)
            throw Mismatch(owner, field, value, "table");
        var key = entry.FieldsByNumber.GetValueOrDefault(1) ?? throw Broken(entry);
        var val = entry.FieldsByNumber.GetValueOrDefault(2) ?? throw Broken(entry);
        var valType = val.Type is FieldType.Message or FieldType.Enum ? Resolve(val) : null;
        if (valType != null && options.EncodeHooks && state.EncodeHooks.Has(valType.Name))
        {
            // A hook may change the map; lua_next over a changed table can raise, which must not happen here.
            value = Snapshot(value);
        }
        lua.PushNil();
        while (lua.Next(value)) // stack: key, value
        {
            var top = lua.GetTop();
            // A copy of the key: converting it in place would derail lua_next.
            lua.PushCopy(top - 1);
            // Runs after the key was copied, so the copy is at top + 1 whether or not a hook
            // pushes a result.
            var hooked = Hooked(valType, top);
            WriteNested(output, field.Number, inner =>
            {
                inner.WriteTag(1, key.WireType);
                Single(inner, entry, key, null, top + 1);
                inner.WriteTag(2, val.WireType);
                Single(inner, entry, val, valType, hooked);
            });
            // Leaves only the original key on the top, which lua_next needs to find the following
            // pair.
            lua.SetTop(top - 1);
        }
    }

    /// <summary>Pushes a copy of the table at <paramref name="table"/> (read raw) and returns its index.</summary>
    private int Snapshot(int table)
    {
        lua.NewTable();
        var copy = lua.GetTop();
        lua.PushNil();
        while (lua.Next(table)) // stack: copy, key, value
        {
            // Doubles the key and moves the copy below the value: RawSet uses up one key and the
            // value, and the other key drives the next step. The copy is shallow, so nested tables
            // are shared with the original.
            lua.PushCopy(-2);
            lua.Insert(-2);
            lua.RawSet(copy);
        }
        return copy;
    }

    /// <summary>The index of the value to encode: the encode hook's result pushed above, or the value itself.</summary>
    private int Hooked(PbType? target, int value)
    {
        // Scalars have no target and so no hook. Enum types are looked up here as well as
        // messages.
        if (target == null || !options.EncodeHooks || !state.EncodeHooks.Has(target.Name))
            return value;
        state.EncodeHooks.Call(lua, target.Name, value);
        return lua.GetTop();
    }

    /// <summary>
    /// Writes the value without its tag, which the caller has written unless the list is packed. A
    /// value of the wrong Lua type throws.
    /// </summary>
    private void Single(CodedOutputStream output, PbType owner, PbField field, PbType? target, int value)
    {
        switch (field.Type)
        {
            case FieldType.Double: output.WriteDouble(Number(owner, field, value)); break;
            // Narrowing to float may round, and a number too large for it becomes infinity.
            case FieldType.Float: output.WriteFloat((float)Number(owner, field, value)); break;
            case FieldType.Int64: output.WriteInt64(Integer(owner, field, value)); break;
            case FieldType.Uint64: output.WriteUInt64(unchecked((ulong)Integer(owner, field, value))); break;
            // The 32-bit integer types keep the low 32 bits without a range check: 4294967295 in
            // an int32 field is written as -1.
            case FieldType.Int32: output.WriteInt32(unchecked((int)Integer(owner, field, value))); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer(owner, field, value))); break;
            case FieldType.Fixed32: output.WriteFixed32(unchecked((uint)Integer(owner, field, value))); break;
            case FieldType.Bool:
                if (lua.Type(value) != LuaType.Boolean)
                    throw Mismatch(owner, field, value, "boolean");
                output.WriteBool(lua.ToBoolean(value));
                break;
            case FieldType.String or FieldType.Bytes:
                // Strings go out as raw bytes with no UTF-8 check. UnsafeWrap does not copy, so
                // the array must not change before WriteBytes is done.
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(Bytes(owner, field, value)));
                break;
            case FieldType.Uint32: output.WriteUInt32(unchecked((uint)Integer(owner, field, value))); break;
            case FieldType.Sfixed32: output.WriteSFixed32(unchecked((int)Integer(owner, field, value))); break;
            case FieldType.Sfixed64: output.WriteSFixed64(Integer(owner, field, value)); break;
            case FieldType.Sint32: output.WriteSInt32(unchecked((int)Integer(owner, field, value))); break;
            case FieldType.Sint64: output.WriteSInt64(Integer(owner, field, value)); break;
            case FieldType.Enum: output.WriteEnum(EnumValue(owner, field, target!, value)); break;
            case FieldType.Message:
                if (lua.Type(value) != LuaType.Table)
                    throw Mismatch(owner, field, value, "table");
                // The nested message is finished first, because WriteBytes has to put its length
                // in front.
                var bytes = Nested(inner => Message(inner, target!, value));
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes));
                break;
            default:
                throw new LuaModuleException($"field '{owner.Name}.{field.Name}' has a type this codec does not handle ({field.Type})");
        }
    }

    /// <summary>
    /// The body runs before anything goes to the output, so a failure inside it leaves no tag
    /// without a value.
    /// </summary>
    private static void WriteNested(CodedOutputStream output, int number, Action<CodedOutputStream> body)
    {
        var bytes = Nested(body);
        output.WriteTag(number, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes));
    }

    private static ReadOnlyMemory<byte> Nested(Action<CodedOutputStream> body)
    {
        var buffer = new MemoryStream();
        using (var inner = new CodedOutputStream(buffer, true))
            body(inner);
        // The array may be longer than what was written, hence the cut to Length. It is read after
        // the writer is disposed, since only then has everything been flushed. Each call has its
        // own stream, so the memory is not reused.
        return buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
    }

    /// <summary>
    /// Tells whether a value equals the implicit zero of its field. Negative zero in a float or
    /// double field does not, since leaving it out would lose the sign. Texts such as "#0" and "0"
    /// count as zero in numeric fields. A text that is no number gives false, so Single gets to
    /// report it.
    /// </summary>
    private bool IsZero(PbField field, int value) => lua.Type(value) switch
    {
        LuaType.Number => lua.ToNumber(value) == 0 && !(field.Type is FieldType.Double or FieldType.Float && double.IsNegative(lua.ToNumber(value))),
        LuaType.Boolean => !lua.ToBoolean(value),
        LuaType.String => field.Type == FieldType.Enum ? ZeroEnumName(field, value)
            : field.Type is FieldType.String or FieldType.Bytes ? lua.RawLen(value) == 0
            : PbInt64.TryParse(LuaBytes.Read(lua, value), out var n) ? n == 0 : lua.ToNumberX(value) == 0,
        _ => false,
    };

    /// <summary>
    /// An unknown name is not zero, so it goes on to EnumValue, which converts or rejects it.
    /// </summary>
    private bool ZeroEnumName(PbField field, int value) =>
        Resolve(field).ValuesByName.TryGetValue(LuaBytes.ReadString(lua, value), out var n) && n == 0;

    /// <summary>
    /// Takes numbers and strings that Lua can convert, such as "1.5". The '#' texts of 64-bit
    /// integers are not among them.
    /// </summary>
    private double Number(PbType owner, PbField field, int value) =>
        lua.Type(value) is LuaType.Number or LuaType.String && lua.ToNumberX(value) is { } n
            ? n
            : throw Mismatch(owner, field, value, "number");

    /// <summary>
    /// Tries the '#' form first, as Lua cannot convert it. Then 3, 3.0 and "3" all give 3, while
    /// 1.5 gets its own message. Unsigned values above the signed range come back as their bits:
    /// "#18446744073709551615" returns -1, which the caller casts back.
    /// </summary>
    private long Integer(PbType owner, PbField field, int value)
    {
        var type = lua.Type(value);
        if (type == LuaType.String && PbInt64.TryParse(LuaBytes.Read(lua, value), out var parsed))
            return parsed;
        if (type is LuaType.Number or LuaType.String && lua.ToIntegerX(value) is { } n)
            return n;
        if (type == LuaType.Number)
            throw new LuaModuleException($"bad value for field '{owner.Name}.{field.Name}' (number has no integer representation)");
        throw Mismatch(owner, field, value, "integer");
    }

    /// <summary>
    /// A number is accepted as its Lua text, so 12 gives the two bytes "12"; booleans and tables
    /// are refused.
    /// </summary>
    private ReadOnlyMemory<byte> Bytes(PbType owner, PbField field, int value)
    {
        var type = lua.Type(value);
        if (type == LuaType.Number)
        {
            lua.PushCopy(value); // tostring on a copy keeps the caller's number intact
            var text = LuaBytes.ReadArray(lua, -1);
            lua.Pop(1);
            return text;
        }
        if (type != LuaType.String)
            throw Mismatch(owner, field, value, "string");
        return LuaBytes.ReadArray(lua, value);
    }

    private int EnumValue(PbType owner, PbField field, PbType type, int value)
    {
        if (lua.Type(value) == LuaType.String)
        {
            var name = LuaBytes.ReadString(lua, value);
            // A string is tried as a value name, then as a '#' text, then as a plain number such
            // as "5".
            if (type.ValuesByName.TryGetValue(name, out var n))
                return n;
            if (PbInt64.TryParse(LuaBytes.Read(lua, value), out var parsed))
                return unchecked((int)parsed);
            if (lua.ToIntegerX(value) is { } numeric)
                return unchecked((int)numeric);
            throw new LuaModuleException($"bad value for field '{owner.Name}.{field.Name}' (unknown enum value '{name}' of '{type.Name}')");
        }
        // A number is not looked up in the type, so values the schema does not name are written as
        // they are.
        return unchecked((int)Integer(owner, field, value));
    }

    private PbType Resolve(PbField field) =>
        (field.TypeName == null ? null : schema.Find(field.TypeName))
        ?? throw new LuaModuleException($"type '{field.TypeName}' of field '{field.Name}' is not loaded");

    /// <summary>
    /// Reads the Lua type at the index for the message, so the value must still be on the stack. It
    /// only builds the exception; the caller throws it.
    /// </summary>
    private LuaModuleException Mismatch(PbType owner, PbField field, int value, string expected) =>
        new($"bad value for field '{owner.Name}.{field.Name}' ({expected} expected, got {ModuleGuard.TypeName(lua, value)})");

    private static LuaModuleException Broken(PbType entry) => new($"map entry '{entry.Name}' lacks its key or value");
}
