using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Sunacre.Tools.Pack;

/// <summary>
/// The pack configuration of one game (JSON):
/// {"game": "GameCore", "version": 3, "internal": true, "content": "gamecore",
///  "bundles": [{"name": "ui", "files": ["ui/*.png"], "type": "sprite", "dependencies": ["fonts"],
///               "assets": [{"file": "...", "name": "...", "type": "...", "metadata": {..}}]}],
///  "global": ["asset names preloaded at start"], "scripts": {"folder": "lua", "bundle": "lua"},
///  "startScene": "StartScene.json", "gameConfig": "GameConfig.txt"}
/// Paths are relative to the content folder ("content", relative to the configuration file's folder).
/// </summary>
public sealed class PackConfig
{
    [JsonPropertyName("game")] public string Game { get; set; } = "";
    [JsonPropertyName("version")] public int Version { get; set; }
    /// <summary>Shipped inside the package: a package copy and a row in the built-in version list.</summary>
    [JsonPropertyName("internal")] public bool Internal { get; set; }
    [JsonPropertyName("content")] public string? Content { get; set; }
    [JsonPropertyName("bundles")] public List<BundleConfig> Bundles { get; set; } = [];
    [JsonPropertyName("global")] public List<string> Global { get; set; } = [];
    /// <summary>The game's Lua scripts, coded into a bundle of the game (none: the game ships no scripts).</summary>
    [JsonPropertyName("scripts")] public ScriptsConfig? Scripts { get; set; }

    /// <summary>The start scene copied into the package's Resources/ (relative to the configuration's folder).</summary>
    [JsonPropertyName("startScene")] public string? StartScene { get; set; }
    /// <summary>The settings text copied into the package as GameConfig.txt (relative to the configuration's folder).</summary>
    [JsonPropertyName("gameConfig")] public string? GameConfig { get; set; }

    [JsonIgnore] public string ContentFolder { get; set; } = "";
    /// <summary>The folder of the configuration file.</summary>
    [JsonIgnore] public string BaseFolder { get; set; } = "";

    public static PackConfig Load(string path)
    {
        if (!File.Exists(path)) throw new PackException($"pack configuration not found: {path}");
        PackConfig? c;
        try
        {
            c = JsonSerializer.Deserialize<PackConfig>(File.ReadAllText(path), new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
        }
        catch (JsonException e) { throw new PackException($"pack configuration is not valid: {path}: {e.Message}"); }
        if (c is null) throw new PackException($"pack configuration is empty: {path}");
        var baseDir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        c.BaseFolder = baseDir;
        c.ContentFolder = Path.GetFullPath(Path.Combine(baseDir, c.Content ?? "."));
        return c;
    }
}

/// <summary>
/// {"folder": "lua", "bundle": "lua"}: the modules below "{folder}/{Game}/" (relative to the content folder)
/// become coded text assets of the bundle, named by their module path with "%" for "/".
/// </summary>
public sealed class ScriptsConfig
{
    [JsonPropertyName("folder")] public string Folder { get; set; } = "lua";
    [JsonPropertyName("bundle")] public string Bundle { get; set; } = "lua";
}

public sealed class BundleConfig
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Glob patterns below the content folder: "*" within a folder, "**" across folders.</summary>
    [JsonPropertyName("files")] public List<string> Files { get; set; } = [];
    /// <summary>Kind for images matched by <see cref="Files"/>: "sprite" (default) or "texture".</summary>
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];
    [JsonPropertyName("assets")] public List<AssetConfig> Assets { get; set; } = [];
    /// <summary>Sprites of the bundle packed into shared atlas pictures (default true).</summary>
    [JsonPropertyName("atlas")] public bool Atlas { get; set; } = true;
}

public sealed class AssetConfig
{
    /// <summary>Below the content folder, or absolute for files from outside it (a system font).</summary>
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("metadata")] public JsonObject? Metadata { get; set; }
    /// <summary>Made at pack time: the arguments of sox, "{out}" for the file named by <see cref="File"/>, which need not exist.</summary>
    [JsonPropertyName("sox")] public List<string>? Sox { get; set; }
}
