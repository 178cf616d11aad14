/*
 * Turns JSON text into one Lua value on the stack. TryDecode owns the reader and passes it by
 * reference into Value, which recurses for each nested container, while String pushes both keys
 * and string values. The marker metatables and the null come from upvalues of the running C
 * function, so decoding must happen inside a function that carries them. A failure at any depth
 * travels up as an exception, which TryDecode turns into a message.
 */
using System.Text.Json;
using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>
/// Reads JSON text with <see cref="Utf8JsonReader"/> and builds the Lua value directly on the stack, token by
/// token. Objects and arrays get the module's marker metatables; null becomes the module's null.
/// </summary>
internal static class JsonDecoder
{
    private static readonly JsonReaderOptions readerOptions = new() { MaxDepth = 1000 };

    /// <summary>Pushes the decoded value, or leaves the stack as it was and gives the reason.</summary>
    public static bool TryDecode(KeraLua.Lua lua, ReadOnlySpan<byte> text, out string error)
    {
        var top = lua.GetTop();
        try
        {
            var reader = new Utf8JsonReader(text, readerOptions);
            if (!reader.Read())
                throw new LuaModuleException("the text holds no JSON value");
            Value(lua, ref reader);
            // The reader itself rejects anything but white space after the value.
            reader.Read();
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or LuaModuleException or InvalidOperationException or FormatException
                                      or ArgumentException)
        {
            // Drops the half-built tables and pending keys that the recursion left above the
            // caller's values.
            lua.SetTop(top);
            error = e is JsonException ? "invalid JSON: " + e.Message : e.Message;
            return false;
        }
    }

    /// <summary>
    /// On entry the reader stands on the first token of a value; on return it stands on the last,
    /// with one Lua value pushed.
    /// </summary>
    private static void Value(KeraLua.Lua lua, ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                // Each level reserves its own slots, enough for the table, a key and a scalar
                // value.
                if (!lua.CheckStack(4))
                    throw new LuaModuleException("nesting too deep");
                lua.CreateTable(0, 0);
                lua.PushCopy(KeraLua.Lua.UpValueIndex(RapidJsonModule.ObjectUpvalue));
                lua.SetMetaTable(-2);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    String(lua, ref reader);
                    reader.Read();
                    Value(lua, ref reader);
                    // A repeated key overwrites the earlier one: {"a":1,"a":2} gives a = 2.
                    lua.RawSet(-3); // stack: object, key, value
                }
                break;
            case JsonTokenType.StartArray:
                if (!lua.CheckStack(4))
                    throw new LuaModuleException("nesting too deep");
                lua.CreateTable(0, 0);
                lua.PushCopy(KeraLua.Lua.UpValueIndex(RapidJsonModule.ArrayUpvalue));
                lua.SetMetaTable(-2);
                long n = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    Value(lua, ref reader);
                    lua.RawSetInteger(-2, ++n);
                }
                break;
            case JsonTokenType.String:
                String(lua, ref reader);
                break;
            case JsonTokenType.Number:
                // Only a whole number that fits 64 bits becomes an integer: 1 does, while 1.0 and
                // 9223372036854775808 become floats.
                if (reader.TryGetInt64(out var integer))
                    lua.PushInteger(integer);
                else
                    lua.PushNumber(reader.GetDouble());
                break;
            case JsonTokenType.True:
                lua.PushBoolean(true);
                break;
            case JsonTokenType.False:
                lua.PushBoolean(false);
                break;
            case JsonTokenType.Null:
                lua.PushCopy(KeraLua.Lua.UpValueIndex(RapidJsonModule.NullUpvalue));
                break;
            default:
                throw new LuaModuleException($"unexpected {reader.TokenType} at byte {reader.TokenStartIndex}");
        }
    }

    private static void String(KeraLua.Lua lua, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            LuaBytes.Push(lua, reader.ValueSpan);
            return;
        }
        var buffer = LuaBytes.Scratch(reader.ValueSpan.Length);
        var n = reader.CopyString(buffer);
        LuaBytes.Push(lua, buffer, n);
    }
}
