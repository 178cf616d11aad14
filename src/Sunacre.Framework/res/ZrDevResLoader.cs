/*
 * Serves assets by name from loose files. Initialize finds the pack configuration of the game and
 * fills a table from asset name to source, without opening the assets. LoadRes checks the
 * remembered failures, then the assets already made, then that table; Make reads the file and
 * builds the engine object, and Project fits it to the requested type. UnLoadRes gives one use
 * back. Until Initialize has run, the table is empty and names are not found.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Sunacre.Engine;
using ZrCore;

namespace ZrRes;

/// <summary>
/// The loader of non-bundle mode: reads each asset straight from the game's content folder, found through the
/// game's pack configuration (the same file the pack tool reads), so authors iterate without packing. Same
/// counting as the bundle loader: an asset goes when its last use is given back.
/// </summary>
public sealed class ZrDevResLoader : ZrResLoader
{
    /// <summary>Folder holding the pack configurations ("pack.json", here or one folder down) and their content.</summary>
    public static string ContentRoot = "game";

    /// <summary>
    /// Kept by UnLoadAllRes, so assets can be loaded again afterwards.
    /// </summary>
    private readonly Dictionary<string, Source> sources = [];
    /// <summary>
    /// A stored count is at least 1: LoadRes starts it there, and UnLoadRes removes the entry
    /// instead of lowering it to 0.
    /// </summary>
    private readonly Dictionary<string, (EngineObject asset, int count)> loaded = [];
    /// <summary>
    /// Names whose making failed, so that repeated loads neither read the file nor log the error
    /// again until this set is cleared.
    /// </summary>
    private readonly HashSet<string> failed = [];

    private sealed record Source(string File, string Kind, JsonObject? Metadata, string[]? Sox = null);

    /// <summary>The pack configuration used, or null when none names the game.</summary>
    public string? PackConfigFile { get; private set; }

    public override void Initialize(string game)
    {
        base.Initialize(game);
        // Read sets PackConfigFile before it walks the bundles, so a failure halfway keeps the
        // entries added so far and logs only the first message below.
        try { Read(game); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            ZrBaseLogger.LogError("Pack configuration of game \"" + game + "\" could not be read: " + e.Message);
        }
        if (PackConfigFile is null)
            ZrBaseLogger.LogError("No pack configuration for game \"" + game + "\" below " + Path.GetFullPath(ContentRoot) + "; every asset of the game loads as none.");
    }

    private void Read(string game)
    {
        if (!Directory.Exists(ContentRoot)) return;
        // Files directly in the root come before those one folder down, and the first one naming
        // the game ends the search.
        var candidates = Directory.EnumerateFiles(ContentRoot, "pack.json")
            .Concat(Directory.EnumerateDirectories(ContentRoot).SelectMany(d => Directory.EnumerateFiles(d, "pack.json")));
        foreach (var file in candidates)
        {
            var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (root?["game"]?.GetValue<string>() != game) continue;
            PackConfigFile = Path.GetFullPath(file);
            // Taken relative to the configuration's own folder, which is also the default:
            // "game/a/pack.json" with content "assets" gives "game/a/assets".
            var content = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(PackConfigFile)!, root["content"]?.GetValue<string>() ?? "."));
            // Forward slashes let one pattern work on every platform. The ordinal order is fixed,
            // which matters because a later file with the same asset name replaces an earlier one.
            var all = Directory.Exists(content)
                ? Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList()
                : [];
            foreach (var bundle in root["bundles"]?.AsArray() ?? [])
            {
                var type = bundle?["type"]?.GetValue<string>();
                var explicitAssets = bundle?["assets"]?.AsArray() ?? [];
                // Files listed one by one are held back from this bundle's patterns, so that their
                // own name, type and metadata apply.
                var explicitFiles = explicitAssets.Select(a => a?["file"]?.GetValue<string>()?.Replace('\\', '/')).ToHashSet();
                foreach (var pattern in bundle?["files"]?.AsArray() ?? [])
                {
                    var re = PathGlob.ToRegex(pattern!.GetValue<string>());
                    foreach (var rel in all.Where(f => re.IsMatch(f) && !explicitFiles.Contains(f)))
                        Add(Path.Combine(content, rel), null, type, null);
                }
                foreach (var a in explicitAssets)
                {
                    var f = a?["file"]?.GetValue<string>() ?? "";
                    var sox = (a?["sox"] as JsonArray)?.Select(x => x?.GetValue<string>() ?? "").ToArray();
                    Add(Path.IsPathRooted(f) ? f : Path.Combine(content, f), a?["name"]?.GetValue<string>(), a?["type"]?.GetValue<string>(), a?["metadata"] as JsonObject, sox);
                }
            }
            return;
        }
    }

    private void Add(string file, string? name, string? kind, JsonObject? metadata, string[]? sox = null)
    {
        var (inferred, ext) = AssetKinds.Infer(Path.GetFileName(file));
        var k = kind ?? inferred;
        // A type from the configuration wins over the inferred one; a file with neither is left
        // out.
        if (k is null) return;
        // The default name drops folder and extension: "ui/btn.png" becomes "btn" when the
        // inferred extension is ".png". Equal names in different folders share one entry, and the
        // last added stays.
        sources[name ?? Path.GetFileName(file)[..^ext.Length]] = new Source(file, k, metadata, sox);
    }

    public override T? LoadRes<T>(string assetName) where T : class
    {
        if (failed.Contains(assetName)) return null;
        if (loaded.TryGetValue(assetName, out var entry))
        {
            // Three loads of one name need three UnLoadRes calls before the asset is destroyed.
            loaded[assetName] = (entry.asset, entry.count + 1);
            return Project(entry.asset, typeof(T)) as T;
        }
        if (!sources.TryGetValue(assetName, out var source))
        {
            if (ZrBaseLogger.isDebug) Log.Error(string.Format("没有找到包含资源{0}的AssetBundle！", assetName));
            return null;
        }
        var asset = Make(assetName, source);
        if (asset is null)
        {
            failed.Add(assetName);
            return null;
        }
        loaded[assetName] = (asset, 1);
        return Project(asset, typeof(T)) as T;
    }

    /// <summary>
    /// Nothing is deferred: the action runs before this method returns, with null when the load
    /// failed.
    /// </summary>
    public override void LoadRes<T>(string assetName, Action<string, T?>? action) where T : class
    {
        var asset = LoadRes<T>(assetName);
        action?.Invoke(assetName, asset);
    }

    /// <summary>
    /// The stored asset stays as it was made; a sprite requested as Texture yields its texture, and
    /// a template requested as SceneObject yields its root. A request for object matches at once
    /// and gets the asset itself.
    /// </summary>
    private static object? Project(EngineObject asset, Type requested)
    {
        if (requested.IsInstanceOfType(asset)) return asset;
        if (asset is Sprite s && requested == typeof(Texture)) return s.Texture;
        if (asset is Template t && requested == typeof(SceneObject)) return t.Root;
        return null;
    }

    /// <summary>
    /// Exceptions end here as a logged error and null, which makes LoadRes remember the name as
    /// failed.
    /// </summary>
    private EngineObject? Make(string name, Source source)
    {
        try
        {
            // A sound the pack makes with sox has no file in the content: it is made here the same way.
            var bytes = source.Sox is { } sox && !File.Exists(source.File)
                ? SoxSynth.Generate(sox, Path.GetExtension(source.File), Path.GetFileName(source.File))
                : File.ReadAllBytes(source.File);
            // Stays null for kinds that report no reason, and the log then says "unknown type".
            string? error = null;
            // A sprite covers its whole texture: 64 by 32 pixels give a Rect of 0, 0, 64, 32.
            // Parsing a template calls back into LoadRes for the assets it names, which counts a
            // use of each.
            EngineObject? asset = source.Kind switch
            {
                AssetKinds.Text => new TextAsset(name, bytes),
                AssetKinds.Texture => Texture.Decode(name, bytes, out error),
                AssetKinds.Sprite => Texture.Decode(name, bytes, out error) is { } tex ? new Sprite(name, tex,
                    new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f)) : null,
                AssetKinds.Audio => AudioClip.FromBytes(name, bytes, out error),
                AssetKinds.Font => Font.FromBytes(name, bytes, out error, source.Metadata?["face"]?.GetValue<int>() ?? 0),
                AssetKinds.Material => Material.FromJson(name, TextAsset.DecodeText(bytes)),
                AssetKinds.Template => Template.Parse(name, TextAsset.DecodeText(bytes), (n, t) => LoadRes<object>(n) as EngineObject),
                AssetKinds.Record => RecordFrom(name, bytes, source.Metadata),
                _ => null,
            };
            if (asset is null) ZrBaseLogger.LogError("Asset \"" + name + "\" could not be read from " + source.File + ": " + (error ?? "unknown type"));
            return asset;
        }
        catch (Exception e)
        {
            ZrBaseLogger.LogError("Asset \"" + name + "\" could not be read from " + source.File + ": " + e.Message);
            return null;
        }
    }

    private static RecordAsset? RecordFrom(string name, byte[] bytes, JsonObject? metadata)
    {
        var cls = metadata?["class"]?.GetValue<string>();
        // The registered types are asked first; otherwise the loaded assemblies are searched by
        // full name, such as "ZrRes.ZrResourcePathConfig", and only a class derived from
        // RecordAsset is accepted.
        var type = cls is null ? null : RecordTypes.Resolve(cls)
            ?? AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(cls)).FirstOrDefault(t => t is not null && typeof(RecordAsset).IsAssignableFrom(t));
        return type is null ? null : RecordAsset.FromJson(type, name, TextAsset.DecodeText(bytes));
    }

    /// <summary>
    /// Tells that the configuration lists the name, not that its file exists or can be read.
    /// </summary>
    public override bool HaveRes(string assetName) => sources.ContainsKey(assetName);

    public override void UnLoadRes(string assetName)
    {
        if (!loaded.TryGetValue(assetName, out var entry)) return;
        // With two uses, the first call lowers the count to 1 and the second removes and destroys
        // the asset.
        if (entry.count > 1) { loaded[assetName] = (entry.asset, entry.count - 1); return; }
        loaded.Remove(assetName);
        EngineObject.DestroyImmediate(entry.asset);
    }

    /// <summary>
    /// Lets failed names be tried again, for instance after their files have been edited.
    /// </summary>
    public override void ClearFailedRes() => failed.Clear();

    /// <summary>
    /// Unused assets have already gone with their last UnLoadRes, so only the failures remain to be
    /// dropped.
    /// </summary>
    public override void UnLoadUnUseRes() => failed.Clear();

    /// <summary>
    /// Ignores the counts: assets still in use are destroyed too.
    /// </summary>
    public override void UnLoadAllRes()
    {
        foreach (var (_, entry) in loaded) EngineObject.DestroyImmediate(entry.asset);
        loaded.Clear();
        failed.Clear();
    }

    /// <summary>
    /// Loads finish within their call, so no work is left for later frames.
    /// </summary>
    public override void Update() { }
}
