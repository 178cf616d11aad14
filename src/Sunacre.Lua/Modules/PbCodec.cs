using System.Runtime.InteropServices;
using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Sunacre.Lua.Modules;

/// <summary>
/// Converts between Lua tables and the protobuf wire format for the types of one <see cref="PbSchema"/>, writing
/// with <see cref="CodedOutputStream"/> and reading with <see cref="CodedInputStream"/>. Tables are read raw (no
/// metamethod runs inside the codec). Failures throw <see cref="LuaModuleException"/>.
/// </summary>
internal sealed class PbCodec(PbSchema schema, KeraLua.Lua lua)
{
    private const int MaxDepth = 100;
    private int depth;

    // ---- encode ---------------------------------------------------------------------------------------------

    public byte[] Encode(PbType type, int table)
    {
        using var buffer = new MemoryStream();
        using (var output = new CodedOutputStream(buffer, true))
            Message(output, type, lua.AbsIndex(table));
        return buffer.ToArray();
    }

    private void Message(CodedOutputStream output, PbType type, int table)
    {
        if (++depth > MaxDepth)
            throw new LuaModuleException($"message nesting too deep in '{type.Name}' (a table that contains itself?)");
        if (!lua.CheckStack(6))
            throw new LuaModuleException("stack overflow");
        foreach (var field in type.Fields)
        {
            LuaBytes.PushUtf8(lua, field.Name);
            if (lua.RawGet(table) != LuaType.Nil)
                Field(output, type, field, lua.GetTop());
            lua.Pop(1);
        }
        depth--;
    }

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
            if (field.ImplicitPresence && IsZero(field, value))
                return;
            output.WriteTag(field.Number, field.WireType);
            Single(output, owner, field, target, value);
            return;
        }
        if (lua.Type(value) != LuaType.Table)
            throw Mismatch(owner, field, value, "table");
        var count = lua.RawLen(value);
        if (field.Packed)
        {
            if (count == 0)
                return;
            WriteNested(output, field.Number, inner =>
            {
                for (var i = 1; i <= count; i++)
                {
                    lua.RawGetInteger(value, i);
                    Single(inner, owner, field, target, lua.GetTop());
                    lua.Pop(1);
                }
            });
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            lua.RawGetInteger(value, i);
            output.WriteTag(field.Number, field.WireType);
            Single(output, owner, field, target, lua.GetTop());
            lua.Pop(1);
        }
    }

    private void Map(CodedOutputStream output, PbType owner, PbField field, PbType entry, int value)
    {
        if (lua.Type(value) != LuaType.Table)
            throw Mismatch(owner, field, value, "table");
        var key = entry.FieldsByNumber.GetValueOrDefault(1) ?? throw Broken(entry);
        var val = entry.FieldsByNumber.GetValueOrDefault(2) ?? throw Broken(entry);
        var valType = val.Type is FieldType.Message or FieldType.Enum ? Resolve(val) : null;
        lua.PushNil();
        while (lua.Next(value)) // stack: key, value
        {
            var top = lua.GetTop();
            // A copy of the key: converting it in place would derail lua_next.
            lua.PushCopy(top - 1);
            WriteNested(output, field.Number, inner =>
            {
                inner.WriteTag(1, key.WireType);
                Single(inner, entry, key, null, top + 1);
                inner.WriteTag(2, val.WireType);
                Single(inner, entry, val, valType, top);
            });
            lua.SetTop(top - 1);
        }
    }

    private void Single(CodedOutputStream output, PbType owner, PbField field, PbType? target, int value)
    {
        switch (field.Type)
        {
            case FieldType.Double: output.WriteDouble(Number(owner, field, value)); break;
            case FieldType.Float: output.WriteFloat((float)Number(owner, field, value)); break;
            case FieldType.Int64: output.WriteInt64(Integer(owner, field, value)); break;
            case FieldType.Uint64: output.WriteUInt64(unchecked((ulong)Integer(owner, field, value))); break;
            case FieldType.Int32: output.WriteInt32(unchecked((int)Integer(owner, field, value))); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer(owner, field, value))); break;
            case FieldType.Fixed32: output.WriteFixed32(unchecked((uint)Integer(owner, field, value))); break;
            case FieldType.Bool:
                if (lua.Type(value) != LuaType.Boolean)
                    throw Mismatch(owner, field, value, "boolean");
                output.WriteBool(lua.ToBoolean(value));
                break;
            case FieldType.String or FieldType.Bytes:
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
                var bytes = Nested(inner => Message(inner, target!, value));
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes));
                break;
            default:
                throw new LuaModuleException($"field '{owner.Name}.{field.Name}' has a type this codec does not handle ({field.Type})");
        }
    }

    private void WriteNested(CodedOutputStream output, int number, Action<CodedOutputStream> body)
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
        return buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
    }

    private bool IsZero(PbField field, int value) => lua.Type(value) switch
    {
        LuaType.Number => lua.ToNumber(value) == 0 && !(field.Type is FieldType.Double or FieldType.Float && double.IsNegative(lua.ToNumber(value))),
        LuaType.Boolean => !lua.ToBoolean(value),
        LuaType.String => field.Type == FieldType.Enum ? ZeroEnumName(field, value) : lua.RawLen(value) == 0,
        _ => false,
    };

    private bool ZeroEnumName(PbField field, int value) =>
        Resolve(field).ValuesByName.TryGetValue(LuaBytes.ReadString(lua, value), out var n) && n == 0;

    private double Number(PbType owner, PbField field, int value) =>
        lua.Type(value) is LuaType.Number or LuaType.String && lua.ToNumberX(value) is { } n
            ? n
            : throw Mismatch(owner, field, value, "number");

    private long Integer(PbType owner, PbField field, int value)
    {
        if (lua.Type(value) is LuaType.Number or LuaType.String && lua.ToIntegerX(value) is { } n)
            return n;
        if (lua.Type(value) == LuaType.Number)
            throw new LuaModuleException($"bad value for field '{owner.Name}.{field.Name}' (number has no integer representation)");
        throw Mismatch(owner, field, value, "integer");
    }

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
            if (type.ValuesByName.TryGetValue(name, out var n))
                return n;
            if (lua.ToIntegerX(value) is { } numeric)
                return unchecked((int)numeric);
            throw new LuaModuleException($"bad value for field '{owner.Name}.{field.Name}' (unknown enum value '{name}' of '{type.Name}')");
        }
        return unchecked((int)Integer(owner, field, value));
    }

    // ---- decode ---------------------------------------------------------------------------------------------

    /// <summary>Decodes into the table at <paramref name="table"/>.</summary>
    public void Decode(PbType type, byte[] bytes, int table)
    {
        var input = new CodedInputStream(bytes);
        DecodeMessage(input, type, lua.AbsIndex(table));
        if (!input.IsAtEnd)
            throw new LuaModuleException("unexpected end-group tag");
    }

    private void DecodeMessage(CodedInputStream input, PbType type, int table)
    {
        if (++depth > MaxDepth)
            throw new LuaModuleException("message nesting too deep");
        if (!lua.CheckStack(8))
            throw new LuaModuleException("stack overflow");
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var wire = WireFormat.GetTagWireType(tag);
            if ((int)wire > (int)WireFormat.WireType.Fixed32)
                throw new LuaModuleException($"invalid wire type {(int)wire} in tag {tag}");
            if (wire == WireFormat.WireType.EndGroup)
                break;
            if (!type.FieldsByNumber.TryGetValue(WireFormat.GetTagFieldNumber(tag), out var field))
            {
                input.SkipLastField();
                continue;
            }
            var target = field.Type is FieldType.Message or FieldType.Enum ? Resolve(field) : null;
            if (target?.Kind == PbKind.Map && wire == WireFormat.WireType.LengthDelimited)
                DecodeMapEntry(input, field, target, table);
            else if (field.Repeated)
            {
                SubTable(table, field.Name);
                var list = lua.GetTop();
                var n = lua.RawLen(list);
                if (wire == WireFormat.WireType.LengthDelimited && field.IsScalarPackable)
                {
                    var packed = Inner(input);
                    while (!packed.IsAtEnd)
                    {
                        ReadValue(packed, field, target);
                        lua.RawSetInteger(list, ++n);
                    }
                }
                else if (wire == field.WireType)
                {
                    if (field.Type == FieldType.Message)
                        NewMessage(input, target!);
                    else
                        ReadValue(input, field, target);
                    lua.RawSetInteger(list, n + 1);
                }
                else
                    input.SkipLastField();
                lua.Pop(1);
            }
            else if (wire != field.WireType)
                input.SkipLastField(); // a wire type that does not fit is an unknown field, as protobuf treats it
            else if (field.Type == FieldType.Message)
            {
                // A repeated occurrence of a singular message merges into the first.
                LuaBytes.PushUtf8(lua, field.Name);
                if (lua.RawGet(table) == LuaType.Table)
                    MergeMessage(input, target!, lua.GetTop());
                else
                {
                    lua.Pop(1);
                    LuaBytes.PushUtf8(lua, field.Name);
                    NewMessage(input, target!);
                    lua.RawSet(table);
                    continue;
                }
                lua.Pop(1);
            }
            else
            {
                LuaBytes.PushUtf8(lua, field.Name);
                ReadValue(input, field, target);
                lua.RawSet(table);
            }
        }
        if (type.Proto3)
            FillDefaults(type, table);
        depth--;
    }

    private void FillDefaults(PbType type, int table)
    {
        foreach (var field in type.Fields)
        {
            if (!field.ImplicitPresence)
                continue;
            LuaBytes.PushUtf8(lua, field.Name);
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.Pop(1);
                LuaBytes.PushUtf8(lua, field.Name);
                if (schema.PushDefault(lua, field, true))
                    lua.RawSet(table);
                else
                    lua.Pop(1);
            }
            else
                lua.Pop(1);
        }
    }

    private void NewMessage(CodedInputStream input, PbType type)
    {
        lua.NewTable();
        MergeMessage(input, type, lua.GetTop());
    }

    private void MergeMessage(CodedInputStream input, PbType type, int table)
    {
        var inner = Inner(input);
        DecodeMessage(inner, type, table);
        if (!inner.IsAtEnd)
            throw new LuaModuleException("unexpected end-group tag");
    }

    /// <summary>A reader over the next length-delimited value (the runtime keeps its own limits to itself).</summary>
    private static CodedInputStream Inner(CodedInputStream input)
    {
        var bytes = input.ReadBytes();
        if (!MemoryMarshal.TryGetArray(bytes.Memory, out var segment))
            segment = new ArraySegment<byte>(bytes.ToByteArray());
        return new CodedInputStream(segment.Array!, segment.Offset, segment.Count);
    }

    private void DecodeMapEntry(CodedInputStream input, PbField field, PbType entry, int table)
    {
        var keyField = entry.FieldsByNumber.GetValueOrDefault(1) ?? throw Broken(entry);
        var valueField = entry.FieldsByNumber.GetValueOrDefault(2) ?? throw Broken(entry);
        var valueType = valueField.Type is FieldType.Message or FieldType.Enum ? Resolve(valueField) : null;
        SubTable(table, field.Name);
        var map = lua.GetTop();
        var entryInput = Inner(input);
        bool hasKey = false, hasValue = false;
        var slots = lua.GetTop(); // slots + 1: key, slots + 2: value
        lua.PushNil();
        lua.PushNil();
        uint tag;
        while ((tag = entryInput.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            if ((int)wire > (int)WireFormat.WireType.Fixed32)
                throw new LuaModuleException($"invalid wire type {(int)wire} in tag {tag}");
            if (number == 1 && wire == keyField.WireType)
            {
                ReadValue(entryInput, keyField, null);
                lua.Replace(slots + 1);
                hasKey = true;
            }
            else if (number == 2 && wire == valueField.WireType)
            {
                if (valueField.Type == FieldType.Message)
                    NewMessage(entryInput, valueType!);
                else
                    ReadValue(entryInput, valueField, valueType);
                lua.Replace(slots + 2);
                hasValue = true;
            }
            else
                entryInput.SkipLastField();
        }
        if (!hasKey)
        {
            schema.PushDefault(lua, keyField, true);
            lua.Replace(slots + 1);
        }
        if (!hasValue)
        {
            if (valueField.Type == FieldType.Message)
            {
                lua.NewTable();
                if (valueType!.Proto3)
                    FillDefaults(valueType, lua.GetTop());
            }
            else
                schema.PushDefault(lua, valueField, true);
            lua.Replace(slots + 2);
        }
        lua.RawSet(map);
        lua.Pop(1);
    }

    /// <summary>Pushes t[name], creating an empty table there first when it holds none.</summary>
    private void SubTable(int table, string name)
    {
        LuaBytes.PushUtf8(lua, name);
        if (lua.RawGet(table) == LuaType.Table)
            return;
        lua.Pop(1);
        lua.NewTable();
        LuaBytes.PushUtf8(lua, name);
        lua.PushCopy(-2);
        lua.RawSet(table);
    }

    private void ReadValue(CodedInputStream input, PbField field, PbType? target)
    {
        switch (field.Type)
        {
            case FieldType.Double: lua.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: lua.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: lua.PushInteger(input.ReadInt64()); break;
            case FieldType.Uint64: lua.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case FieldType.Int32: lua.PushInteger(input.ReadInt32()); break;
            case FieldType.Fixed64: lua.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case FieldType.Fixed32: lua.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: lua.PushBoolean(input.ReadBool()); break;
            case FieldType.String or FieldType.Bytes: LuaBytes.Push(lua, input.ReadBytes().Span); break;
            case FieldType.Uint32: lua.PushInteger(input.ReadUInt32()); break;
            case FieldType.Sfixed32: lua.PushInteger(input.ReadSFixed32()); break;
            case FieldType.Sfixed64: lua.PushInteger(input.ReadSFixed64()); break;
            case FieldType.Sint32: lua.PushInteger(input.ReadSInt32()); break;
            case FieldType.Sint64: lua.PushInteger(input.ReadSInt64()); break;
            case FieldType.Enum:
                var value = input.ReadEnum();
                if (target!.NamesByValue.TryGetValue(value, out var name))
                    LuaBytes.PushUtf8(lua, name);
                else
                    lua.PushInteger(value);
                break;
            default:
                throw new LuaModuleException($"field '{field.Name}' has a type this codec does not handle ({field.Type})");
        }
    }

    private PbType Resolve(PbField field) =>
        (field.TypeName == null ? null : schema.Find(field.TypeName))
        ?? throw new LuaModuleException($"type '{field.TypeName}' of field '{field.Name}' is not loaded");

    private LuaModuleException Mismatch(PbType owner, PbField field, int value, string expected) =>
        new($"bad value for field '{owner.Name}.{field.Name}' ({expected} expected, got {ModuleGuard.TypeName(lua, value)})");

    private static LuaModuleException Broken(PbType entry) => new($"map entry '{entry.Name}' lacks its key or value");
}
