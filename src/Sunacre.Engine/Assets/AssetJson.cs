/*
 * Builds the System.Text.Json options that asset content is read and written with. Create runs
 * once, for the static Options field: it registers the converters, hooks FieldsOnlyForRecords into
 * contract building and freezes the result. From then on the serializer calls back in: the hook
 * when it builds a type's contract, a converter for each value of its type. AssetKinds falls back
 * to these options for sprite metadata that FieldJson.TryRead does not take.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Sunacre.Engine;

/// <summary>
/// The JSON rules of records, templates and materials: public fields (and [Serialized] ones) by name, vectors
/// and colours as arrays (colours also as "RRGGBBAA"), records without the engine's own properties.
/// </summary>
internal static class AssetJson
{
    /// <summary>
    /// Share this instance rather than building another: the serializer caches type contracts per
    /// options object, so a new one repeats the reflection.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnlyForRecords } },
        };
        // The two lambdas must mirror each other, since their order is the array layout on disk:
        // [1, 2] reads as X = 1, Y = 2 and is written back as [1, 2].
        o.Converters.Add(new FloatsConverter<Vector2>(2, a => new Vector2(a[0], a[1]), v => [v.X, v.Y]));
        o.Converters.Add(new FloatsConverter<Vector3>(3, a => new Vector3(a[0], a[1], a[2]), v => [v.X, v.Y, v.Z]));
        o.Converters.Add(new FloatsConverter<Vector4>(4, a => new Vector4(a[0], a[1], a[2], a[3]), v => [v.X, v.Y, v.Z, v.W]));
        o.Converters.Add(new FloatsConverter<Quaternion>(4, a => new Quaternion(a[0], a[1], a[2], a[3]), v => [v.X, v.Y, v.Z, v.W]));
        o.Converters.Add(new FloatsConverter<Rect>(4, a => new Rect(a[0], a[1], a[2], a[3]), v => [v.X, v.Y, v.Width, v.Height]));
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new JsonStringEnumConverter());
        // Changes after this throw, so converters and settings must be in place before it.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Types handled by a converter, and lists and dictionaries, are not of kind Object and pass
    /// untouched.
    /// </summary>
    private static void FieldsOnlyForRecords(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var isRecord = typeof(RecordAsset).IsAssignableFrom(info.Type);
        // Runs backwards because RemoveAt shifts the later entries down.
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            var member = p.AttributeProvider as MemberInfo;
            var drop = member is not null && (member.IsDefined(typeof(NotSerializedAttribute)) || member.IsDefined(typeof(NonSerializedAttribute)));
            // For records only fields survive; an entry without a known member goes too. Other
            // classes keep their public properties.
            if (isRecord && member is not FieldInfo) drop = true;
            if (drop) info.Properties.RemoveAt(i);
        }
    }

    private sealed class FloatsConverter<T>(int count, Func<float[], T> make, Func<T, float[]> split) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var a = new float[count];
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                var i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // GetSingle takes number tokens only, so the quoted numbers NumberHandling
                    // allows for plain fields fail here. Surplus numbers are counted but not
                    // stored, so the error can give the true length: five for a Vector3 reports
                    // "got 5".
                    if (i < count) a[i] = reader.GetSingle();
                    i++;
                }
                if (i != count) throw new JsonException($"{typeof(T).Name} needs {count} numbers, got {i}.");
                return make(a);
            }
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                // {"x":..,"y":..} also reads, in field order x y z w (or x y width height for rectangles).
                var names = typeof(T) == typeof(Rect) ? new[] { "x", "y", "width", "height" } : ["x", "y", "z", "w"];
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!.ToLowerInvariant();
                    reader.Read();
                    var at = Array.IndexOf(names, key);
                    // Keys match in any case and missing ones stay 0: {"X":1,"z":3} gives (1, 0,
                    // 3) as a Vector3, but (1, 0) as a Vector2, where z is index 2 and past count.
                    if (at >= 0 && at < count) a[at] = reader.GetSingle();
                }
                return make(a);
            }
            throw new JsonException($"{typeof(T).Name} is written as an array of {count} numbers.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var f in split(value)) writer.WriteNumberValue(f);
            writer.WriteEndArray();
        }
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var s = reader.GetString();
                return Color.TryParseHex(s, out var c) ? c : throw new JsonException($"'{s}' is not a colour (RRGGBB or RRGGBBAA).");
            }
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                var a = new List<float>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) a.Add(reader.GetSingle());
                // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1.
                if (a.Count is < 3 or > 4) throw new JsonException("A colour array holds 3 or 4 numbers.");
                return new Color(a[0], a[1], a[2], a.Count == 4 ? a[3] : 1f);
            }
            throw new JsonException("A colour is \"RRGGBBAA\" or [r, g, b, a].");
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            // Writes four numbers whichever form was read, so a hex colour comes back out as an
            // array.
            writer.WriteStartArray();
            writer.WriteNumberValue(value.R); writer.WriteNumberValue(value.G); writer.WriteNumberValue(value.B); writer.WriteNumberValue(value.A);
            writer.WriteEndArray();
        }
    }
}
