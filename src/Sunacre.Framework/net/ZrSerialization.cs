using System.Text.Json.Serialization;

namespace ZrCore;

/// <summary>A list stored under the key "target".</summary>
public class ZrSerialization<T>
{
    [JsonInclude, JsonPropertyName("target")]
    public List<T> target;

    public ZrSerialization() { target = []; }

    public ZrSerialization(List<T> target) { this.target = target; }

    public List<T> ToList() => target;
}

/// <summary>
/// A map stored as two parallel lists "keys" and "values". Reading pairs them up to the shorter list;
/// a repeated key is an error of the map.
/// </summary>
public class ZrSerialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
{
    [JsonInclude, JsonPropertyName("keys")]
    public List<TKey> keys = [];

    [JsonInclude, JsonPropertyName("values")]
    public List<TValue> values = [];

    private Dictionary<TKey, TValue> target;

    public ZrSerialization() { target = []; }

    public ZrSerialization(Dictionary<TKey, TValue> target) { this.target = target; }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnSerializing()
    {
        keys = [.. target.Keys];
        values = [.. target.Values];
    }

    public void OnDeserialized()
    {
        var n = Math.Min(keys.Count, values.Count);
        target = new Dictionary<TKey, TValue>(n);
        for (var i = 0; i < n; i++) target.Add(keys[i], values[i]);
    }
}
