using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>A shader name with float and colour properties; renderers and UI graphics share or copy it.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ShaderName = shaderName ?? "";
        Name = ShaderName;
    }

    /// <summary>A material drawn with a shader asset; its shader name is the asset's name.</summary>
    public Material(Shader shader) : this(shader?.Name ?? "")
    {
        Shader = shader;
    }

    /// <summary>A copy with its own properties.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Shader = source.Shader;
        Name = source.Name;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
    }

    public string ShaderName { get; set; }

    /// <summary>The program to draw with; null for one of the backend's own, chosen by <see cref="ShaderName"/>.</summary>
    public Shader? Shader { get; set; }

    /// <summary>The properties without an enumerator allocation, for the backend's per-draw uniform upload.</summary>
    public Dictionary<string, float>.Enumerator EnumerateFloats() => floats.GetEnumerator();
    public Dictionary<string, Color>.Enumerator EnumerateColors() => colors.GetEnumerator();
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    /// <summary>Integers are kept as floats, as shaders receive them.</summary>
    public void SetInt(string property, int value) => floats[property] = value;
    public int GetInt(string property) => (int)GetFloat(property);
    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Color.White;
    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property);

    /// <summary>Reads {"shader": "...", "floats": {name: number}, "colors": {name: "RRGGBBAA" or [r,g,b,a]}}.</summary>
    public static Material FromJson(string name, string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("A material is a JSON object.");
        var m = new Material(root["shader"]?.GetValue<string>() ?? "") { Name = name };
        if (root["floats"] is JsonObject fs)
            foreach (var (k, v) in fs) m.floats[k] = v?.GetValue<float>() ?? 0f;
        if (root["colors"] is JsonObject cs)
            foreach (var (k, v) in cs) m.colors[k] = v is null ? Color.White : v.Deserialize<Color>(AssetJson.Options);
        return m;
    }

    public string ToJson()
    {
        var fs = new JsonObject();
        foreach (var (k, v) in floats.OrderBy(p => p.Key, StringComparer.Ordinal)) fs[k] = v;
        var cs = new JsonObject();
        foreach (var (k, v) in colors.OrderBy(p => p.Key, StringComparer.Ordinal)) cs[k] = v.ToColor32().ToHex();
        return new JsonObject { ["shader"] = ShaderName, ["floats"] = fs, ["colors"] = cs }.ToJsonString();
    }
}
