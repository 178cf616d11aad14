/*
 * Turns the tags of a protobuf message into raw sets on a Lua table, recursing for nested
 * messages. Decode starts the walk; DecodeMessage sends each tag to the map, list, singular
 * message or scalar path, then has Finish fill in absent fields before the type's hook runs.
 * Values travel on the Lua stack: ReadValue and NewMessage push one value and the caller stores
 * it. Inner gives a nested value its own reader, so the end of that reader is the end of the
 * message. The nested calls share depth and expanding, which bound the recursion.
 */
using System.Runtime.InteropServices;
using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Sunacre.Lua.Modules;

/// <summary>
/// Reads the protobuf wire format into Lua tables for the types of one state, with
/// <see cref="CodedInputStream"/>, shaped by the state's options (enum names or values, 64-bit texts, defaults,
/// empty arrays and messages). Tables are written raw; decode hooks, when enabled, are the only Lua code it
/// calls. Failures throw <see cref="LuaModuleException"/>.
/// </summary>
internal sealed class PbDecoder(PbState state, KeraLua.Lua lua)
{
    /// <summary>
    /// The outermost message is level 1, so level 101 throws. Empty messages made by PushEmpty
    /// count as levels too.
    /// </summary>
    private const int MaxDepth = 100;
    private readonly PbSchema schema = state.Schema;
    private readonly PbOptions options = state.Options;
    /// <summary>
    /// Types whose empty message is being built right now. With DefaultMessages on and a type Node
    /// that has a field next of type Node, a decoded Node gets an empty next, but that empty Node
    /// finds its type here and gets none.
    /// </summary>
    private readonly HashSet<PbType> expanding = [];
    /// <summary>
    /// Raised on entry and lowered on return by DecodeMessage and PushEmpty. It has to live here
    /// because each nested value is read by a new stream that knows nothing of the levels above it.
    /// </summary>
    private int depth;

    /// <summary>Decodes into the table at <paramref name="table"/> and pushes the result (a hook may replace it).</summary>
    public void Decode(PbType type, byte[] bytes, int table)
    {
        // A relative index would point elsewhere as soon as something is pushed, and all the
        // methods below push while they use it.
        table = lua.AbsIndex(table);
        var input = new CodedInputStream(bytes);
        DecodeMessage(input, type, table);
        // ReadTag gives 0 only at the end of the input, so bytes left over mean that the loop
        // stopped at an end-group tag.
        if (!input.IsAtEnd)
            throw new LuaModuleException("unexpected end-group tag");
        // Hook replaces the value on the top, so it works on a copy and the caller's table keeps
        // its own stack slot.
        lua.PushCopy(table);
        Hook(type);
    }

    /// <summary>
    /// Reads fields until the reader ends and leaves the stack as high as it was. The table index
    /// must be absolute. The table need not be empty: scalars overwrite, lists grow and singular
    /// messages merge.
    /// </summary>
    private void DecodeMessage(CodedInputStream input, PbType type, int table)
    {
        if (++depth > MaxDepth)
            throw new LuaModuleException("message nesting too deep");
        // Each level reserves its own slots, since the tables of the outer levels stay on the Lua
        // stack while an inner one is read.
        if (!lua.CheckStack(8))
            throw new LuaModuleException("stack overflow");
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var wire = WireFormat.GetTagWireType(tag);
            // The wire type is the low three bits of the tag, so 6 and 7 can occur in the data
            // though they have no meaning.
            if ((int)wire > (int)WireFormat.WireType.Fixed32)
                throw new LuaModuleException($"invalid wire type {(int)wire} in tag {tag}");
            // No group is opened here, so the tag only ends the loop; the callers then check
            // IsAtEnd.
            if (wire == WireFormat.WireType.EndGroup)
                break;
            if (!type.FieldsByNumber.TryGetValue(WireFormat.GetTagFieldNumber(tag), out var field))
            {
                // Moves past the whole value, including everything inside a group, so that the
                // next read starts at a tag.
                input.SkipLastField();
                continue;
            }
            // The lookup happens when the field turns up in the data, so a type that is not loaded
            // fails only for messages that carry such a field.
            var target = field.Type is FieldType.Message or FieldType.Enum ? Resolve(field) : null;
            if (target?.Kind == PbKind.Map && wire == WireFormat.WireType.LengthDelimited)
                DecodeMapEntry(input, field, target, table);
            else if (field.Repeated)
                DecodeElement(input, field, target, wire, table);
            else if (wire != field.WireType)
                input.SkipLastField(); // a wire type that does not fit is an unknown field, as protobuf treats it
            else if (field.Type == FieldType.Message)
            {
                // A repeated occurrence of a singular message merges into the first (and is hooked again).
                var top = lua.GetTop();
                // The current value lands at top + 1, which is also where NewMessage leaves its
                // table, so both branches end with the message on the top.
                LuaBytes.PushUtf8(lua, field.Name);
                // A hook may have turned the first occurrence into something other than a table.
                // Nothing can be merged into that, so it is dropped and a new message takes its
                // place.
                if (lua.RawGet(table) == LuaType.Table)
                    MergeMessage(input, target!, top + 1);
                else
                {
                    lua.Pop(1);
                    NewMessage(input, target!);
                }
                Hook(target!);
                // RawSet wants the key below the value, but the message is already on the stack,
                // so the name is pushed last and moved under it.
                LuaBytes.PushUtf8(lua, field.Name);
                lua.Insert(-2);
                lua.RawSet(table);
                lua.SetTop(top);
            }
            else
            {
                LuaBytes.PushUtf8(lua, field.Name);
                ReadValue(input, field, target);
                lua.RawSet(table);
            }
        }
        // Runs before the caller's Hook, so a hook sees the defaults as well, and before depth is
        // lowered, so empty messages count as nested in this one.
        Finish(type, table);
        depth--;
    }

    /// <summary>
    /// Appends to the list of the field, creating it if needed. Packable scalars are taken in both
    /// forms, packed or one per tag, whichever the schema declares, and one list may arrive in a
    /// mix of both.
    /// </summary>
    private void DecodeElement(CodedInputStream input, PbField field, PbType? target, WireFormat.WireType wire, int table)
    {
        SubTable(table, field.Name, true);
        var list = lua.GetTop();
        // Appending starts after what is already there: with 2 elements in the list, a packed run
        // of 3 goes to indexes 3, 4 and 5.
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
            {
                NewMessage(input, target!);
                Hook(target!);
            }
            else
                ReadValue(input, field, target);
            // A hook that returns nil yields the original message, so hooks leave no holes in the
            // list.
            lua.RawSetInteger(list, n + 1);
        }
        else
            input.SkipLastField();
        lua.Pop(1);
    }

    /// <summary>What every decoded message gets once its own fields are read: defaults, then empty arrays and messages.</summary>
    private void Finish(PbType type, int table)
    {
        var defaults = options.FillsDefaults(type);
        // Spares the walk over all fields when no option asks for anything to be filled in.
        if (!defaults && !options.DefaultArrays && !options.DefaultMessages)
            return;
        if (!lua.CheckStack(8))
            throw new LuaModuleException("stack overflow");
        foreach (var field in type.Fields)
        {
            // A filled-in oneof member would look as if it had been the one that was sent.
            if (field.OneofIndex >= 0)
                continue;
            var zero = type.Proto3 && field.ImplicitPresence;
            // Lists and messages depend only on their own option. A scalar or enum needs defaults
            // switched on for the type, and either an implicit zero or a default text in the
            // schema.
            var wanted = field.Repeated ? options.DefaultArrays
                : field.Type == FieldType.Message ? options.DefaultMessages
                : defaults && (zero || field.DefaultText != null);
            if (!wanted)
                continue;
            var top = lua.GetTop();
            LuaBytes.PushUtf8(lua, field.Name);
            // Only nil counts as absent, so a decoded false or 0 stays as it is.
            if (lua.RawGet(table) == LuaType.Nil)
            {
                LuaBytes.PushUtf8(lua, field.Name);
                if (PushAbsent(field, zero))
                    lua.RawSet(table);
            }
            // Also drops the name pushed for the set when PushAbsent had nothing to give.
            lua.SetTop(top);
        }
    }

    /// <summary>
    /// Returns true with the value on the top. On false the caller must not store anything and
    /// resets the stack itself.
    /// </summary>
    private bool PushAbsent(PbField field, bool zero)
    {
        if (field.Repeated)
        {
            lua.NewTable();
            return true;
        }
        if (field.Type != FieldType.Message)
            return schema.PushDefault(lua, field, zero, options);
        var target = Resolve(field);
        if (expanding.Contains(target))
            return false; // an empty message holds no empty message of its own type: no endless chain
        PushEmpty(target);
        return true;
    }

    /// <summary>Pushes what an absent message decodes to (hooked): its defaults as the options want them.</summary>
    private void PushEmpty(PbType type)
    {
        if (++depth > MaxDepth)
            throw new LuaModuleException("message nesting too deep");
        lua.NewTable();
        expanding.Add(type);
        Finish(type, lua.GetTop());
        // Only nesting within itself is barred: a sibling field of the same type still gets its
        // own empty message.
        expanding.Remove(type);
        Hook(type);
        depth--;
    }

    /// <summary>Replaces the decoded value on the top by what the type's decode hook makes of it.</summary>
    private void Hook(PbType type)
    {
        if (!options.DecodeHooks || !state.DecodeHooks.Has(type.Name))
            return;
        state.DecodeHooks.Call(lua, type.Name, -1);
        // Call pushed its result above the value, so removing the old one keeps the stack height
        // and callers can go on using the top.
        lua.Remove(-2);
    }

    private void NewMessage(CodedInputStream input, PbType type)
    {
        lua.NewTable();
        MergeMessage(input, type, lua.GetTop());
    }

    /// <summary>
    /// The reader covers just this value, so a field inside cannot read on into the parent's bytes.
    /// </summary>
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
        // Uses the array behind the bytes where there is one and copies only otherwise. Offset and
        // count must be passed on, as the segment may be part of a larger array.
        if (!MemoryMarshal.TryGetArray(bytes.Memory, out var segment))
            segment = new ArraySegment<byte>(bytes.ToByteArray());
        return new CodedInputStream(segment.Array!, segment.Offset, segment.Count);
    }

    /// <summary>
    /// Reads one key and value pair into the map table of the field. The two may come in either
    /// order, repeat or be missing, so they are gathered in fixed stack slots and stored at the
    /// end.
    /// </summary>
    private void DecodeMapEntry(CodedInputStream input, PbField field, PbType entry, int table)
    {
        var keyField = entry.FieldsByNumber.GetValueOrDefault(1) ?? throw Broken(entry);
        var valueField = entry.FieldsByNumber.GetValueOrDefault(2) ?? throw Broken(entry);
        var valueType = valueField.Type is FieldType.Message or FieldType.Enum ? Resolve(valueField) : null;
        SubTable(table, field.Name, false);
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
                // A repeated value replaces the earlier one, even for messages, which are not
                // merged here. The hook waits until the loop is over, so it runs once, on the
                // value that is kept.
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
            // A missing key stands for the zero of its type, since a Lua table cannot take nil as
            // a key.
            schema.PushDefault(lua, keyField, true, options);
            lua.Replace(slots + 1);
        }
        if (!hasValue)
        {
            if (valueField.Type == FieldType.Message)
                PushEmpty(valueType!);
            else
                schema.PushDefault(lua, valueField, true, options);
            lua.Replace(slots + 2);
        }
        else if (valueField.Type == FieldType.Message)
        {
            // Only values read from the data are hooked here; PushEmpty has already hooked the one
            // it makes.
            lua.PushCopy(slots + 2);
            Hook(valueType!);
            lua.Replace(slots + 2);
        }
        // The key and value are the top two slots, as RawSet needs them. A later entry with the
        // same key overwrites this one.
        lua.RawSet(map);
        lua.Pop(1);
    }

    /// <summary>Pushes t[name], creating an empty table there first when it holds none.</summary>
    private void SubTable(int table, string name, bool array)
    {
        LuaBytes.PushUtf8(lua, name);
        if (lua.RawGet(table) == LuaType.Table)
            return;
        lua.Pop(1);
        if (array)
            lua.CreateTable(4, 0);
        else
            lua.NewTable();
        LuaBytes.PushUtf8(lua, name);
        // RawSet takes the copy, which leaves the table itself on the top for the caller to pop.
        lua.PushCopy(-2);
        lua.RawSet(table);
    }

    /// <summary>
    /// Pushes exactly one value for a scalar or enum; message values go through NewMessage or
    /// MergeMessage instead.
    /// </summary>
    private void ReadValue(CodedInputStream input, PbField field, PbType? target)
    {
        switch (field.Type)
        {
            case FieldType.Double: lua.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: lua.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: PbInt64.Push(lua, input.ReadInt64(), false, options.Int64); break;
            // The cast keeps the bits and the flag tells Push to read them as unsigned:
            // 18446744073709551615 travels as -1 and is written out in full in the string modes.
            case FieldType.Uint64: PbInt64.Push(lua, unchecked((long)input.ReadUInt64()), true, options.Int64); break;
            case FieldType.Int32: lua.PushInteger(input.ReadInt32()); break;
            case FieldType.Fixed64: PbInt64.Push(lua, unchecked((long)input.ReadFixed64()), true, options.Int64); break;
            case FieldType.Fixed32: lua.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: lua.PushBoolean(input.ReadBool()); break;
            // Strings are passed on as raw bytes, so text that is not valid UTF-8 reaches Lua
            // unchanged.
            case FieldType.String or FieldType.Bytes: LuaBytes.Push(lua, input.ReadBytes().Span); break;
            case FieldType.Uint32: lua.PushInteger(input.ReadUInt32()); break;
            case FieldType.Sfixed32: lua.PushInteger(input.ReadSFixed32()); break;
            case FieldType.Sfixed64: PbInt64.Push(lua, input.ReadSFixed64(), false, options.Int64); break;
            case FieldType.Sint32: lua.PushInteger(input.ReadSInt32()); break;
            case FieldType.Sint64: PbInt64.Push(lua, input.ReadSInt64(), false, options.Int64); break;
            case FieldType.Enum:
                var value = input.ReadEnum();
                // A number with no name in the schema stays a number, so values from a newer
                // schema are not lost.
                if (!options.EnumAsValue && target!.NamesByValue.TryGetValue(value, out var name))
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

    private static LuaModuleException Broken(PbType entry) => new($"map entry '{entry.Name}' lacks its key or value");
}
