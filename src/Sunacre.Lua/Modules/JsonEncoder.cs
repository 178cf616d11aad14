/*
 * Encodes a Lua value as JSON into a reusable byte buffer. A caller reads the options, takes the
 * thread's encoder, calls TryEncode and, if that succeeds, fetches the bytes before the next
 * encode on that thread overwrites them. Value dispatches on the Lua type and recurses through
 * Table, which asks IsArray for the shape. The marker metatables and the null are upvalues of the
 * running C function, so encoding must run inside one that carries them. Errors travel as
 * exceptions up to TryEncode.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>The encode options of the "rapidjson" module.</summary>
internal readonly record struct JsonEncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray)
{
    /// <summary>Reads the option table at <paramref name="index"/> (raw fields only: no metamethod runs here).</summary>
    public static JsonEncodeOptions Read(KeraLua.Lua lua, int index, string function)
    {
        var type = lua.Type(index);
        // A missing or nil argument gives the default options, with all flags off.
        if (type is LuaType.None or LuaType.Nil)
            return default;
        if (type != LuaType.Table)
            throw ModuleGuard.BadArgument(lua, index, function, "table");
        return new JsonEncodeOptions(Flag(lua, index, "pretty"), Flag(lua, index, "sort_keys"),
            Flag(lua, index, "empty_table_as_array"));
    }

    /// <summary>
    /// The name is pushed before the lookup, so a negative index would point at the wrong slot;
    /// pass an absolute one. Lua truth applies: an absent field is off, while 0 and "" are on.
    /// </summary>
    private static bool Flag(KeraLua.Lua lua, int index, string name)
    {
        LuaBytes.PushUtf8(lua, name);
        lua.RawGet(index);
        var on = lua.ToBoolean(-1);
        lua.Pop(1);
        return on;
    }
}

/// <summary>
/// Writes a Lua value as JSON straight from the Lua stack with <see cref="Utf8JsonWriter"/>. One instance per
/// thread, reused: its buffer and writers stay allocated between calls.
/// </summary>
internal sealed class JsonEncoder
{
    private const int MaxDepth = 1000;

    [ThreadStatic] private static JsonEncoder? current;

    private readonly ByteSink sink = new();
    private readonly Utf8JsonWriter compact;
    private readonly Utf8JsonWriter pretty;
    /// <summary>
    /// Identities of the tables on the path from the root to the current one, not of every table
    /// seen; a table reached twice side by side is therefore written twice.
    /// </summary>
    private readonly HashSet<IntPtr> open = [];
    /// <summary>
    /// Used as a stack by nested sorted objects, each of which owns the range it appended.
    /// </summary>
    private readonly List<byte[]> keys = [];
    private Utf8JsonWriter writer;
    private KeraLua.Lua lua = null!;
    private JsonEncodeOptions options;
    private int depth;

    private JsonEncoder()
    {
        // Text other than quotes, backslashes and control characters goes out as it came in, as UTF-8.
        var encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        compact = new Utf8JsonWriter(sink, new JsonWriterOptions { Encoder = encoder, SkipValidation = true });
        pretty = new Utf8JsonWriter(sink, new JsonWriterOptions
        {
            Encoder = encoder, SkipValidation = true, Indented = true, IndentSize = 4,
        });
        writer = compact;
    }

    public static JsonEncoder ForThread() => current ??= new JsonEncoder();

    /// <summary>The bytes of the last successful encode.</summary>
    public ReadOnlySpan<byte> Result => sink.Written;

    public void PushResult(KeraLua.Lua target) => LuaBytes.Push(target, sink.Buffer, sink.Count);

    public bool TryEncode(KeraLua.Lua state, int index, JsonEncodeOptions encodeOptions, out string error)
    {
        lua = state;
        options = encodeOptions;
        writer = options.Pretty ? pretty : compact;
        // The buffer is emptied before the writer is reset, which also discards whatever a failed
        // encode left pending. The open set and the depth are cleared for the same reason: an
        // exception skips the cleanup at the end of Table.
        sink.Clear();
        writer.Reset(sink);
        open.Clear();
        depth = 0;
        var top = lua.GetTop();
        try
        {
            // The recursion pushes values, which would shift a negative index, so it is made
            // absolute first.
            Value(lua.AbsIndex(index));
            // The writer holds back its last bytes until flushed; without this the result would be
            // cut short.
            writer.Flush();
            error = "";
            return true;
        }
        catch (Exception e) when (e is LuaModuleException or ArgumentException or InvalidOperationException)
        {
            lua.SetTop(top);
            error = e.Message;
            return false;
        }
        finally
        {
            lua = null!;
            keys.Clear();
        }
    }

    /// <summary>
    /// Needs an absolute index and leaves the stack height unchanged on normal return.
    /// </summary>
    private void Value(int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Nil:
                writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(lua.ToBoolean(index));
                break;
            case LuaType.Number:
                if (lua.IsInteger(index))
                    writer.WriteNumberValue(lua.ToInteger(index));
                else
                    Float(lua.ToNumber(index));
                break;
            case LuaType.String:
                writer.WriteStringValue(Utf8(LuaBytes.Read(lua, index)));
                break;
            case LuaType.Table:
                Table(index);
                break;
            // Only the module's own null function matches; any other function falls through to the
            // refusal.
            case LuaType.Function when lua.RawEqual(index, KeraLua.Lua.UpValueIndex(RapidJsonModule.NullUpvalue)):
                writer.WriteNullValue();
                break;
            default:
                throw new LuaModuleException($"unsupported value type '{lua.TypeName(lua.Type(index))}'");
        }
    }

    // The writer would silently replace bad sequences; a lossy encode is worse than a refusal.
    private static ReadOnlySpan<byte> Utf8(ReadOnlySpan<byte> text) =>
        System.Text.Unicode.Utf8.IsValid(text) ? text : throw new LuaModuleException("string is not valid UTF-8");

    private void Float(double value)
    {
        if (!double.IsFinite(value))
            throw new LuaModuleException($"cannot encode {value.ToString(CultureInfo.InvariantCulture)}: JSON has no such number");
        // The longest round-trip form, such as -2.2250738585072014E-308, takes 24 bytes, which
        // leaves room for the suffix below.
        Span<byte> text = stackalloc byte[32];
        value.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture);
        // An integral float keeps a fraction so that it decodes back as a float, not an integer.
        if (text[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            // 3.0 formats as "3" and becomes "3.0", while 1E+20 already reads as a float and stays
            // as it is.
            text[n++] = (byte)'.';
            text[n++] = (byte)'0';
        }
        // Written raw because the writer's own number formatting would drop the added fraction.
        writer.WriteRawValue(text[..n], skipInputValidation: true);
    }

    private void Table(int index)
    {
        if (++depth > MaxDepth)
            throw new LuaModuleException("nesting too deep");
        var identity = lua.ToPointer(index);
        // Add fails only when this table is already open, as its own ancestor: t.self = t.
        if (!open.Add(identity))
            throw new LuaModuleException("circular reference in table");
        if (!lua.CheckStack(4))
            throw new LuaModuleException("nesting too deep");

        if (IsArray(index))
        {
            writer.WriteStartArray();
            // Only positions 1 to the raw length are written, so {1, 2, x = 3} gives [1,2]. A nil
            // inside that range is written as null.
            var length = lua.RawLen(index);
            for (var i = 1; i <= length; i++)
            {
                lua.RawGetInteger(index, i);
                Value(lua.GetTop());
                lua.Pop(1);
            }
            writer.WriteEndArray();
        }
        else if (options.SortKeys)
            SortedObject(index);
        else
        {
            writer.WriteStartObject();
            lua.PushNil();
            while (lua.Next(index)) // stack: key, value
            {
                // Other keys are skipped. The type is tested before the key is read, because
                // converting a number key to a string in place would confuse the traversal.
                if (lua.Type(-2) == LuaType.String)
                {
                    writer.WritePropertyName(Utf8(LuaBytes.Read(lua, -2)));
                    Value(lua.GetTop());
                }
                // Removes the value but keeps the key, from which Next continues.
                lua.Pop(1);
            }
            writer.WriteEndObject();
        }

        open.Remove(identity);
        depth--;
    }

    private void SortedObject(int index)
    {
        // With two outer keys, a nested object starts at 2, appends its own and removes them again
        // before returning, so the outer range stays intact during the loop.
        var first = keys.Count;
        lua.PushNil();
        while (lua.Next(index))
        {
            if (lua.Type(-2) == LuaType.String)
                keys.Add(LuaBytes.ReadArray(lua, -2));
            lua.Pop(1);
        }
        var count = keys.Count - first;
        keys.Sort(first, count, ByteOrder.Instance);
        writer.WriteStartObject();
        for (var k = first; k < first + count; k++)
        {
            var key = keys[k];
            writer.WritePropertyName(Utf8(key));
            // Only the keys were collected, so each value is looked up again by its key.
            LuaBytes.Push(lua, key, key.Length);
            lua.RawGet(index);
            Value(lua.GetTop());
            lua.Pop(1);
        }
        writer.WriteEndObject();
        keys.RemoveRange(first, count);
    }

    /// <summary>Marker metatables first, then <c>__jsontype</c>, then: non-empty sequence, or empty and the option.</summary>
    private bool IsArray(int index)
    {
        // Nothing is pushed when there is no metatable, so the pops stay inside this branch.
        if (lua.GetMetaTable(index)) // stack: metatable
        {
            string? kind = null;
            if (lua.RawEqual(-1, KeraLua.Lua.UpValueIndex(RapidJsonModule.ArrayUpvalue)))
                kind = "array";
            else if (lua.RawEqual(-1, KeraLua.Lua.UpValueIndex(RapidJsonModule.ObjectUpvalue)))
                kind = "object";
            else
            {
                LuaBytes.PushUtf8(lua, "__jsontype");
                if (lua.RawGet(-2) == LuaType.String)
                    kind = LuaBytes.ReadString(lua, -1);
                lua.Pop(1);
            }
            lua.Pop(1);
            // The marker decides even for an empty table. Any other __jsontype string falls
            // through to the length rules.
            if (kind == "array")
                return true;
            if (kind == "object")
                return false;
        }
        if (lua.RawLen(index) > 0)
            return true;
        if (!options.EmptyTableAsArray)
            return false;
        lua.PushNil();
        // Next pushes nothing at the end, so a table without entries needs no pop; {x = 1} has
        // length 0 but leaves a key and a value to remove.
        if (!lua.Next(index))
            return true;
        lua.Pop(2);
        return false;
    }

    private sealed class ByteOrder : IComparer<byte[]>
    {
        public static readonly ByteOrder Instance = new();
        /// <summary>
        /// Compares unsigned bytes, so "B" sorts before "a", and a prefix before the longer key.
        /// </summary>
        public int Compare(byte[]? x, byte[]? y) => x.AsSpan().SequenceCompareTo(y);
    }

    /// <summary>A growable byte buffer the writer fills; its array is pushed to Lua without a copy in between.</summary>
    private sealed class ByteSink : IBufferWriter<byte>
    {
        public byte[] Buffer = new byte[4096];
        public int Count;

        public ReadOnlySpan<byte> Written => Buffer.AsSpan(0, Count);

        /// <summary>
        /// Keeps the grown array for the next encode.
        /// </summary>
        public void Clear() => Count = 0;

        public void Advance(int count) => Count += count;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return Buffer.AsMemory(Count);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return Buffer.AsSpan(Count);
        }

        /// <summary>
        /// Guarantees at least one free byte, since a buffer writer must not hand out an empty
        /// span. With 4000 of 4096 bytes used, a hint of 200 needs 4200 and doubles the array to
        /// 8192.
        /// </summary>
        private void Ensure(int sizeHint)
        {
            var need = Count + Math.Max(sizeHint, 1);
            if (need > Buffer.Length)
                Array.Resize(ref Buffer, Math.Max(need, Buffer.Length * 2));
        }
    }
}
