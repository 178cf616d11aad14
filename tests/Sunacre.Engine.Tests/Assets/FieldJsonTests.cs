/*
 * Holds FieldJson, which reads JSON nodes straight into fields, to the results of System.Text.Json
 * with AssetJson.Options. The small types at the top each give one shape of field or class, and
 * Cases pairs a JSON text and a type with whether TryRead should take it. For a value it takes,
 * both results are written back to JSON and compared as text, so the types need no equality of
 * their own. For a refused value only the false return is checked.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Sunacre.Engine.Tests.Assets;

/// <summary>
/// Calm is 0 and Busy is 1, so the number 1 and the exact name "Busy" both read as Busy. Another
/// casing or a comma-separated list is refused.
/// </summary>
public enum FieldMood { Calm, Busy }

public sealed class FieldInner
{
    public bool on;
    public long big;
    public double d;
}

public sealed class FieldPlain
{
    public int a;
    public string? s;
    public FieldMood m;
    public float[]? fs;
    public List<Vector2>? pts;
    public FieldInner? inner;
    public Color c;
}

public struct FieldStruct
{
    public int x;
    public Vector3 v;
}

/// <summary>
/// Refused for its shape and not for its key: an unknown key alone is accepted, as the FieldPlain
/// case with "unknown" shows.
/// </summary>
public sealed class FieldWithProperty
{
    public int A { get; set; }
}

/// <summary>
/// A reader that went by field names alone would skip "z" as unknown and leave a at 0 without a
/// sign, so the attribute has to cause a refusal.
/// </summary>
public sealed class FieldRenamed
{
    [JsonPropertyName("z")] public int a;
}

public sealed class FieldReadOnly
{
    public readonly int a;
}

/// <summary>
/// There is no parameterless constructor, so an instance cannot be made first and filled in
/// afterwards.
/// </summary>
public sealed class FieldWithCtor(int a)
{
    public int a = a;
}

/// <summary>
/// Derives from RecordAsset and is read through TryReadRecord, not through the Cases table.
/// </summary>
public sealed class FieldRecord : RecordAsset
{
    public int count;
    public string? title;
    public List<string>? tags;
    public FieldInner? inner;
}

/// <summary>
/// The direct reader gives what the serialiser gives whenever it takes a value, and leaves to the serialiser
/// what it cannot read exactly as it would.
/// </summary>
public sealed class FieldJsonTests
{
    /// <summary>
    /// The flag tells whether TryRead takes the value. 2147483648 is one more than int.MaxValue and
    /// is refused, while 12345678901 fits a long. Object keys for vectors match in either case and
    /// extra ones are ignored, but an array of the wrong length is refused.
    /// </summary>
    public static TheoryData<string, Type, bool> Cases => new()
    {
        { "5", typeof(int), true },
        { "5.5", typeof(int), false },
        { "\"5\"", typeof(int), false },
        { "2147483648", typeof(int), false },
        { "1.5", typeof(float), true },
        { "\"NaN\"", typeof(float), false },
        { "12345678901", typeof(long), true },
        { "0.1", typeof(double), true },
        { "true", typeof(bool), true },
        { "1", typeof(bool), false },
        { "\"text 文字\"", typeof(string), true },
        { "null", typeof(string), true },
        { "null", typeof(int), false },
        { "3", typeof(string), false },
        { "\"Busy\"", typeof(FieldMood), true },
        { "\"busy\"", typeof(FieldMood), false },
        { "\"Calm, Busy\"", typeof(FieldMood), false },
        { "1", typeof(FieldMood), true },
        { "[1, 2]", typeof(Vector2), true },
        { "[1, 2, 3]", typeof(Vector2), false },
        { "{\"X\": 1, \"y\": 2, \"q\": 9}", typeof(Vector2), true },
        { "{\"x\": \"1\"}", typeof(Vector2), false },
        { "[1, 2, 3, 4]", typeof(Quaternion), true },
        { "[1, 2, 3, 4]", typeof(Rect), true },
        { "{\"width\": 3, \"height\": 4}", typeof(Rect), true },
        { "\"FF000080\"", typeof(Color), true },
        { "[1, 0, 0]", typeof(Color), true },
        { "[1, 0, 0, 0.5]", typeof(Color), true },
        { "\"nothex\"", typeof(Color), false },
        { "[1, 2, 3]", typeof(int[]), true },
        { "[1, null]", typeof(int[]), false },
        { "[[1, 2], [3, 4]]", typeof(List<Vector2>), true },
        { "[\"a\", null]", typeof(List<string>), true },
        { """{"a": 1, "s": "x", "m": "Busy", "fs": [0.5], "pts": [[1, 2]], "inner": {"on": true, "big": 9, "d": 2.5}, "c": "00FF00"}""", typeof(FieldPlain), true },
        { """{"a": 1, "unknown": {"deep": [1, 2]}, "inner": null}""", typeof(FieldPlain), true },
        { """{"a": "1"}""", typeof(FieldPlain), false },
        { """{"inner": {"on": 1}}""", typeof(FieldPlain), false },
        { "[]", typeof(FieldPlain), false },
        { """{"x": 4, "v": [1, 2, 3]}""", typeof(FieldStruct), true },
        { """{"A": 4}""", typeof(FieldWithProperty), false },
        { """{"z": 4}""", typeof(FieldRenamed), false },
        { """{"a": 4}""", typeof(FieldReadOnly), false },
        { """{"a": 4}""", typeof(FieldWithCtor), false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_value_it_takes_is_the_serialisers(string json, Type type, bool takes)
    {
        // Parse returns a null node for the text "null", so TryRead has to accept null for string
        // and refuse it for int.
        var node = JsonNode.Parse(json);
        Assert.Equal(takes, FieldJson.TryRead(node, type, out var fast));
        // The serialiser runs only for accepted values, because it may throw on those that are
        // refused.
        if (takes) Assert.Equal(Serialiser(json, type), Written(fast, type));
    }

    [Fact]
    public void A_record_reads_its_fields_as_the_serialiser_does()
    {
        const string json = """{"count": 3, "title": "田", "tags": ["a", "b"], "inner": {"on": true}, "Name": "ignored"}""";
        Assert.True(FieldJson.TryReadRecord(JsonNode.Parse(json), typeof(FieldRecord), out var fast));
        Assert.Equal(Serialiser(json, typeof(FieldRecord)), Written(fast, typeof(FieldRecord)));
        var record = RecordAsset.FromJson<FieldRecord>("r", json);
        Assert.Equal(("r", 3, "田"), (record.Name, record.count, record.title));
        // What it cannot take still fails as before, naming the record.
        var bad = Assert.Throws<FormatException>(() => RecordAsset.FromJson<FieldRecord>("r", """{"count": [1]}"""));
        Assert.Contains("Record 'r'", bad.Message);
    }

    /// <summary>
    /// Reading and then writing with the same options gives one normal form, so spacing, key order
    /// and unknown keys in the input do not affect the comparison.
    /// </summary>
    private static string Serialiser(string json, Type type) =>
        Written(JsonSerializer.Deserialize(json, type, AssetJson.Options), type);

    /// <summary>
    /// The type is passed explicitly because value may be null, which then comes out as "null".
    /// </summary>
    private static string Written(object? value, Type type) => JsonSerializer.Serialize(value, type, AssetJson.Options);
}
