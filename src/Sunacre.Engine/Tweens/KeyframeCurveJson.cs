/*
 * Converts a KeyframeCurve to and from JSON for the serializer, which finds it through the
 * attribute on the curve. Reading checks the shape and rebuilds the curve through AddKey, so the
 * curve's own rules on order and duplicates hold for loaded data too. Writing emits the property
 * names that Read looks up.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sunacre.Engine;

/// <summary>
/// Curves in templates: {"keys": [[time, value, inTangent, outTangent], ...], "preWrap": "Clamp", "postWrap": "Loop"};
/// the tangents may be left out (flat).
/// </summary>
internal sealed class KeyframeCurveJson : JsonConverter<KeyframeCurve>
{
    public override KeyframeCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Consumes the whole curve value, leaving the reader on its last token as the serializer
        // requires.
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("A curve is an object with \"keys\".");
        var curve = new KeyframeCurve();
        // Without "keys" the curve stays empty and evaluates to 0.
        if (root.TryGetProperty("keys", out var keys))
        {
            if (keys.ValueKind != JsonValueKind.Array) throw new JsonException("A curve's \"keys\" is an array.");
            foreach (var k in keys.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is < 2 or > 4)
                    throw new JsonException("A curve key is [time, value] or [time, value, inTangent, outTangent].");
                var n = k.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                // Keys may come in any order: [[2,5],[0,1],[2,7]] gives 1 at time 0 and 7 at time
                // 2, the later duplicate winning.
                curve.AddKey(new Keyframe(n[0], n[1], n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : 0));
            }
        }
        if (root.TryGetProperty("preWrap", out var pre)) curve.PreWrap = Wrap(pre);
        if (root.TryGetProperty("postWrap", out var post)) curve.PostWrap = Wrap(post);
        return curve;
    }

    /// <summary>
    /// TryParse also accepts numbers in a string, so IsDefined is what turns "7" away.
    /// </summary>
    private static CurveWrap Wrap(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && Enum.TryParse<CurveWrap>(e.GetString(), ignoreCase: true, out var w) && Enum.IsDefined(w)
            ? w : throw new JsonException($"Unknown curve wrap {e}; expected Clamp, Loop or PingPong.");

    /// <summary>
    /// Tangents are written even when flat, so each key has four numbers.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, KeyframeCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        foreach (var k in value.Keys)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(k.Time);
            writer.WriteNumberValue(k.Value);
            writer.WriteNumberValue(k.InTangent);
            writer.WriteNumberValue(k.OutTangent);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
        writer.WriteString("preWrap", value.PreWrap.ToString());
        writer.WriteString("postWrap", value.PostWrap.ToString());
        writer.WriteEndObject();
    }
}
