/*
 * Turns a pack configuration and its content folder into bundle files and a signed list of their
 * checksums. Write is the outer step: it has Build fill a temporary folder, then copies the result
 * to the server folder and, for an internal game, the package. Build validates the configuration,
 * collects assets, works out bundle dependencies and writes the content bundles, then the
 * configuration bundle, and last the file list, which needs the checksums of the others. Problems
 * found by the checks are thrown as PackException. Bundle paths travel without ".ab", which is
 * added where a file or a dependency row is named.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Sunacre.Engine;
using ZrCore;
using ZrRes;
using ZrUpdate;

namespace Sunacre.Tools.Pack;

/// <summary>
/// Packs one game: its bundles, the configuration bundle "{game}/zrResConfigs" with "ResourcePathConfig" and
/// "InitResConfig", the file list "filelist.ab" and its signature, into the server folder
/// ({server}/Android/{Game}/{Game}{version}/{game}/...) and, for internal games, the package
/// ({package}/Android/{game}/..., {package}/Resources/version.txt and publickey.txt). Same input, same bytes.
/// </summary>
public sealed class Packer(PackConfig config, SigningKey key)
{
    /// <summary>
    /// Used in two spellings: for the game "GameCore" the bundle path is lower-cased to
    /// "gamecore/zrresconfigs", while the folder recorded in the path configuration stays
    /// "GameCore/zrResConfigs".
    /// </summary>
    public const string ConfigBundleFormat = "{0}/zrResConfigs";
    public const string PublicKeyResource = "publickey.txt";
    /// <summary>
    /// IncrementalPack looks for this file in the package of an internal game and packs again when
    /// it is missing.
    /// </summary>
    public const string VersionResource = "version.txt";

    // Bytes: content made here (coded scripts) or small JSON read for its checks; File: content streamed from disk.
    private sealed record PackedAsset(string Name, string Kind, string Extension, string Folder, byte[]? Bytes, string? File, JsonObject? Metadata, string Bundle, string Source);

    /// <summary>One written bundle file: where it was staged, its size and its checksums.</summary>
    public sealed record PackedFile(string Path, long Size, string Crc, string Sha256);

    /// <summary>What a pack produced, by resource name (lower-case game folder, "/", file).</summary>
    public sealed record Result(SortedDictionary<string, PackedFile> Files, byte[] FileList, byte[] Signature, ZrResourcePathConfig PathConfig);

    public string GameFolder => config.Game.ToLowerInvariant();

    /// <summary>The application key whose MD5 codes the scripts; the client's default unless told otherwise.</summary>
    public string AppKey { get; init; } = ZrLogic.ZrAppConst.appKey;

    /// <summary>Told of every file read; null shows nothing.</summary>
    public PackProgress? Progress { get; init; }

    /// <summary>
    /// Builds the bundles into <paramref name="staging"/> and the signed file list. Content files are streamed
    /// into their bundles one at a time, so memory stays bounded whatever the content's size.
    /// </summary>
    public Result Build(string staging)
    {
        // Must come first: the later steps build paths from the game name and enumerate the
        // content folder, and both are checked here.
        Validate();
        var assets = Collect();
        // Configured bundles stay in the list even when they hold no asset, and a bundle that
        // exists only for scripts enters through its assets. The ordinal order decides the bundle
        // indexes in the path configuration, so it must not vary between runs.
        var bundlePaths = assets.Select(a => a.Bundle).Concat(config.Bundles.Select(b => BundlePath(b.Name))).Distinct().Order(StringComparer.Ordinal).ToList();
        var deps = Dependencies(assets, bundlePaths);

        var configBundle = string.Format(CultureInfo.InvariantCulture, ConfigBundleFormat, config.Game).ToLowerInvariant();
        // A configured bundle named "zrResConfigs" would end up at this same path and one file
        // would replace the other.
        if (bundlePaths.Contains(configBundle)) throw new PackException($"bundle name '{configBundle}' is reserved for the configuration bundle");
        var pathConfig = PathConfig(assets, bundlePaths, deps, configBundle);

        // Sorted by name, which fixes the order of the file list and the ids given out below.
        var files = new SortedDictionary<string, PackedFile>(StringComparer.Ordinal);
        PackedFile Stage(BundleWriter w, string name)
        {
            // The checksums are taken by reading the finished file back, so they describe the
            // bytes on disk.
            var path = Path.Combine(staging, name.Replace('/', Path.DirectorySeparatorChar));
            w.Write(path, n => Progress?.Read(n));
            return Hashed(path);
        }
        foreach (var path in bundlePaths)
        {
            var w = new BundleWriter(path + ".ab");
            var here = assets.Where(a => a.Bundle == path).ToList();
            var (atlases, spots) = Atlases(path, here);
            foreach (var atlas in atlases) w.Add(atlas.Name, AssetKinds.Texture, atlas.Png, ".png");
            foreach (var a in here)
            {
                // InAtlas changes the object it is given; the clone keeps "atlas" and "rect" out
                // of the configuration's own metadata.
                var metadata = a.Metadata?.DeepClone().AsObject();
                // The atlas is asked first, because an atlased sprite also has a File and would
                // otherwise be stored a second time as a whole picture. After that, an asset has
                // either Bytes or a File.
                if (spots.TryGetValue(a.Name, out var spot)) w.AddSharing(a.Name, a.Kind, spot.Atlas, InAtlas(metadata, spot));
                else if (a.Bytes is not null) w.Add(a.Name, a.Kind, a.Bytes, a.Extension, metadata);
                else w.AddFile(a.Name, a.Kind, a.File!, a.Extension, metadata);
            }
            files[path + ".ab"] = Stage(w, path + ".ab");
        }

        var init = new ZrStringArrayConfig { Name = "InitResConfig", Configs = [.. config.Global] };
        // Staged like the content bundles, so it too gets a row with size and checksums in the
        // file list.
        files[configBundle + ".ab"] = Stage(new BundleWriter(configBundle + ".ab")
            .AddRecord(pathConfig, "ResourcePathConfig")
            .AddRecord(init, "InitResConfig"), configBundle + ".ab");

        var list = new ZrResourceFiles { Name = config.Game };
        // Ids start at 1 and follow the name order: with "gamecore/ui.ab" and
        // "gamecore/zrresconfigs.ab" they are 1 and 2. Adding a bundle can therefore shift the ids
        // of those sorted after it.
        var id = 1;
        foreach (var (name, file) in files)
            list.files.Add(new ResourceFile(name, file.Crc)
            {
                id = id++,
                size = file.Size,
                sha256 = file.Sha256,
            });
        // The list stays in memory and out of files, since it cannot hold its own checksum.
        var listBytes = new BundleWriter(GameFolder + "/filelist.ab").AddRecord(list, config.Game).ToBytes();
        // The signed message is made from the list bytes, the game name and the version. As the
        // list carries each bundle's SHA-256, this one signature covers the bundles' content as
        // well.
        var signature = key.Sign(ZrResourceFiles.SignedMessage(listBytes, config.Game, config.Version));
        return new Result(files, listBytes, signature, pathConfig);
    }

    /// <summary>The atlases of a bundle's sprites, unless its configuration turns them off.</summary>
    private (List<SpriteAtlases.Atlas>, Dictionary<string, SpriteAtlases.Spot>) Atlases(string bundle, List<PackedAsset> assets)
    {
        // The pattern also fails on null, so a bundle that comes from the scripts setting alone
        // gets no atlas.
        if (config.Bundles.FirstOrDefault(b => BundlePath(b.Name) == bundle) is not { Atlas: true }) return ([], []);
        var sources = new List<SpriteAtlases.Source>();
        // A sprite that TryCrop declines is not added as a source; without a spot, Build stores it
        // as a picture of its own.
        foreach (var a in assets)
            if (a is { Kind: AssetKinds.Sprite, File: { } file } && SpriteAtlases.TryCrop(a.Metadata, file, out var crop))
                sources.Add(new SpriteAtlases.Source(a.Name, file, crop));
        return SpriteAtlases.Build(bundle, sources, n => Progress?.Read(n));
    }

    /// <summary>A sprite's metadata in its atlas: the atlas and its rectangle there; pivot, border and scale as they were.</summary>
    private static JsonObject InAtlas(JsonObject? metadata, SpriteAtlases.Spot spot)
    {
        // Writes into the object passed in, or into a new one when there is no metadata. Values
        // already under "atlas" or "rect" are replaced.
        var m = metadata ?? [];
        m["atlas"] = spot.Atlas;
        m["rect"] = new JsonArray(spot.X, spot.Y, spot.Width, spot.Height);
        return m;
    }

    /// <summary>Size, CRC-32 and SHA-256 of a file, read in one streamed pass.</summary>
    private static PackedFile Hashed(string path)
    {
        var crc = new System.IO.Hashing.Crc32();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var buffer = new byte[1 << 16];
        // A read may fill just part of the buffer, so both checksums take n bytes and not the
        // whole buffer.
        for (int n; (n = f.Read(buffer)) > 0;)
        {
            crc.Append(buffer.AsSpan(0, n));
            sha.AppendData(buffer, 0, n);
        }
        // The CRC is written as an unsigned decimal number, so 0x0000000A becomes "10", while the
        // SHA-256 is lower-case hex.
        return new PackedFile(path, f.Length, crc.GetCurrentHashAsUInt32().ToString(CultureInfo.InvariantCulture), Convert.ToHexStringLower(sha.GetHashAndReset()));
    }

    /// <summary>Builds and writes the server folder and, for an internal game, the package folder.</summary>
    public Result Write(string serverFolder, string? packageFolder)
    {
        // Bundles are staged apart and put in place once the whole pack succeeded: a failed pack writes nothing.
        var staging = Path.Combine(Path.GetTempPath(), "sunacre-pack-" + Guid.NewGuid().ToString("N"));
        // Staging is removed on success as well as on failure. After Write returns, the paths in
        // the result's PackedFile entries no longer exist, though sizes and checksums still hold;
        // a caller that needs the staged files has to use Build.
        try
        {
            var result = Build(staging);
            // WriteGame adds the lower-case game folder below this, so version 3 of "GameCore"
            // lands in Android/GameCore/GameCore3/gamecore.
            var versionDir = Path.Combine(serverFolder, "Android", config.Game, config.Game + config.Version.ToString(CultureInfo.InvariantCulture));
            WriteGame(versionDir, result);
            if (config.Internal && packageFolder is not null)
            {
                // There is no version folder here, so the package holds one version of a game at a
                // time.
                WriteGame(Path.Combine(packageFolder, "Android"), result);
                var resources = Path.Combine(packageFolder, "Resources");
                Directory.CreateDirectory(resources);
                WriteVersionList(Path.Combine(resources, VersionResource));
                File.WriteAllText(Path.Combine(resources, PublicKeyResource), key.PublicKeyText + "\n");
                LayOut(config, packageFolder);
            }
            return result;
        }
        finally
        {
            // Build can fail in its checks before anything is staged, and deleting a folder that
            // does not exist would throw and hide the first error.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>
    /// Copies the start scene and the settings text the configuration names into the package, so the package
    /// starts wherever it is run from.
    /// </summary>
    public static void LayOut(PackConfig config, string packageFolder)
    {
        Copy(config.StartScene, "startScene", Path.Combine(packageFolder, "Resources", ZrStartScene.FileName));
        Copy(config.GameConfig, "gameConfig", Path.Combine(packageFolder, "GameConfig.txt"));

        // Here key is the JSON property to name in the error message, not the signing key. A
        // setting that is null is skipped, and the target name is fixed whatever the source file
        // is called.
        void Copy(string? file, string key, string to)
        {
            if (file is null) return;
            // Path.Combine drops the base folder when the setting is an absolute path, so such a
            // path is used as it stands.
            var from = Path.GetFullPath(Path.Combine(config.BaseFolder, file));
            if (!File.Exists(from)) throw new PackException($"\"{key}\": file not found: {from}");
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, overwrite: true);
        }
    }

    private void WriteGame(string root, Result r)
    {
        var gameDir = Path.Combine(root, GameFolder);
        // Files of an earlier pack of this version must not linger next to the new list.
        if (Directory.Exists(gameDir)) Directory.Delete(gameDir, recursive: true);
        // Result names begin with the game folder, as in "gamecore/ui.ab", so joining them to the
        // root puts the files in the folder just cleared.
        foreach (var (name, file) in r.Files)
        {
            var to = Path.Combine(root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file.Path, to, overwrite: true);
        }
        // Written after the bundles: the old list went with the folder, so a copy that stops part
        // way leaves no list that names absent bundles.
        Put(Path.Combine(gameDir, "filelist.ab"), r.FileList);
        Put(Path.Combine(gameDir, ZrResourceFiles.SignatureFile), r.Signature);
    }

    private static void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The package's version list with this game's row replaced or added; other games keep theirs.</summary>
    private void WriteVersionList(string path)
    {
        var rows = new List<(int id, string game, int version)>();
        // With no file yet, the list starts empty and gets this game's row alone.
        if (File.Exists(path))
        {
            try
            {
                // Fields that are missing from a row become 0 or "". If "target" is absent or not
                // an array, no rows are taken over and the file is rewritten with just this game.
                if (JsonNode.Parse(TextAsset.DecodeText(File.ReadAllBytes(path)))?["target"] is JsonArray target)
                    foreach (var r in target)
                        rows.Add((r?["id"]?.GetValue<int>() ?? 0, r?["game"]?.GetValue<string>() ?? "", r?["version"]?.GetValue<int>() ?? 0));
            }
            catch (JsonException e) { throw new PackException($"existing version list is not valid JSON: {path}: {e.Message}"); }
        }
        // The match is case-sensitive. A row that is found keeps its id and its place and gets the
        // new version; a game not yet listed is appended with id 0.
        var at = rows.FindIndex(r => r.game == config.Game);
        if (at >= 0) rows[at] = (rows[at].id, config.Game, config.Version);
        else rows.Add((0, config.Game, config.Version));
        var arr = new JsonArray();
        foreach (var (id, game, version) in rows) arr.Add(new JsonObject { ["id"] = id, ["game"] = game, ["version"] = version });
        File.WriteAllText(path, new JsonObject { ["target"] = arr }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    private void Validate()
    {
        // The name becomes part of folder names and bundle paths, so separators and dots must stay
        // out of it.
        if (!Regex.IsMatch(config.Game, "^[A-Za-z0-9_]+$")) throw new PackException($"game name must be letters, digits or '_': '{config.Game}'");
        if (config.Version < 0) throw new PackException($"resource version must not be negative: {config.Version}");
        if (!Directory.Exists(config.ContentFolder)) throw new PackException($"content folder not found: {config.ContentFolder}");
        // Called for its exception alone, so that a bad bundle name is reported before any file is
        // read.
        foreach (var b in config.Bundles) BundlePath(b.Name);
        // Compares normalised paths: in the game "GameCore", the names "UI", "ui.ab" and
        // "gamecore/ui" are one bundle.
        var dupe = config.Bundles.GroupBy(b => BundlePath(b.Name)).FirstOrDefault(g => g.Count() > 1);
        if (dupe is not null) throw new PackException($"bundle '{dupe.Key}' is configured twice");
    }

    /// <summary>Bundle path rule: lower-case game folder, "/", lower-case bundle name (the ".ab" is added when written).</summary>
    private string BundlePath(string name)
    {
        // Accepts a name with or without the ".ab" and the game folder: "GameCore/UI/Main.ab" and
        // "ui/main" both give "gamecore/ui/main". A path this method returned comes back
        // unchanged, so normalising twice does no harm.
        var n = name.Trim().ToLowerInvariant();
        if (n.EndsWith(".ab", StringComparison.Ordinal)) n = n[..^3];
        if (n.StartsWith(GameFolder + "/", StringComparison.Ordinal)) n = n[(GameFolder.Length + 1)..];
        // The pattern runs after ".ab" is cut off, so any dot left in the name is refused, as are
        // empty folder parts.
        if (n.Length == 0 || !Regex.IsMatch(n, "^[a-z0-9_\\-]+(/[a-z0-9_\\-]+)*$"))
            throw new PackException($"bundle name '{name}' must be letters, digits, '_' or '-', in folders separated by '/'");
        return GameFolder + "/" + n;
    }

    private List<PackedAsset> Collect()
    {
        // The file system's own order is not fixed; sorting the relative paths with "/" separators
        // gives the same asset order on each run.
        var all = Directory.EnumerateFiles(config.ContentFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(config.ContentFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
        var result = new List<PackedAsset>();
        foreach (var b in config.Bundles)
        {
            var bundle = BundlePath(b.Name);
            // A file listed under "assets" is left out of this bundle's patterns, so it can get
            // its own name, type or metadata without being added twice.
            var explicitFiles = b.Assets.Select(a => a.File.Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
            foreach (var pattern in b.Files)
            {
                var re = PathGlob.ToRegex(pattern);
                var matched = all.Where(f => re.IsMatch(f) && !explicitFiles.Contains(f)).ToList();
                // Explicit files are already taken out, so a pattern that matches nothing else is
                // refused too.
                if (matched.Count == 0) throw new PackException($"bundle '{b.Name}': pattern '{pattern}' matches no file");
                foreach (var rel in matched) result.Add(Make(rel, Path.Combine(config.ContentFolder, rel), null, b.Type, null, bundle));
            }
            foreach (var a in b.Assets)
            {
                var full = Path.IsPathRooted(a.File) ? a.File : Path.Combine(config.ContentFolder, a.File);
                var rel = a.File.Replace('\\', '/');
                // A synthesised asset has no path on disk; its bytes go in as made, and the file
                // name serves for the extension, the asset name and messages.
                result.Add(a.Sox is { } sox
                    ? Make(rel, null, a.Name, a.Type, a.Metadata, bundle, Synthesise(sox, rel))
                    : Make(rel, full, a.Name, a.Type, a.Metadata, bundle));
            }
        }
        if (config.Scripts is { } scripts)
        {
            // This may be a bundle that is also configured, in which case the scripts join its
            // other assets.
            var bundle = BundlePath(scripts.Bundle);
            foreach (var s in ScriptCoder.Code(config, AppKey))
                result.Add(new PackedAsset(s.AssetName, AssetKinds.Text, ".bytes", Path.GetDirectoryName(s.ModulePath)!.Replace('\\', '/'), s.Bytes, null, null, bundle, s.SourceFile));
        }
        // One name, one asset: the path configuration finds assets by name alone.
        var clashes = result.GroupBy(a => a.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).ToList();
        // The grouping ignores case, as does the name lookup in Dependencies, which would throw on
        // a duplicate key. A file matched by two patterns or two bundles is reported here as well,
        // unless explicit names set them apart.
        if (clashes.Count > 0) throw new PackException(ClashMessage(clashes.Select(g => (g.Key, g.Select(a => a.Source).ToList())).ToList()));
        return result;
    }

    /// <summary>
    /// Needs either made or the path of an existing file in full; full may be null only when made
    /// is given.
    /// </summary>
    private PackedAsset Make(string rel, string? full, string? name, string? kind, JsonObject? metadata, string bundle, byte[]? made = null)
    {
        if (made is null && !File.Exists(full)) throw new PackException($"asset file not found: {full}");
        var file = Path.GetFileName(rel);
        var (inferred, ext) = AssetKinds.Infer(file);
        // A configured type wins over the one inferred from the file name; with neither, the pack
        // stops.
        var k = kind ?? inferred ?? throw new PackException($"cannot tell the asset type of '{rel}'; give it a \"type\"");
        if (kind is not null && !AssetKinds.All.Contains(kind)) throw new PackException($"unknown asset type '{kind}' for '{rel}'");
        // For a type given to an unrecognised ending, the last extension is used, so "notes.foo"
        // as text becomes the asset "notes" with the extension ".foo".
        if (kind is not null && inferred is null) ext = Path.GetExtension(file);
        // Sprite and texture can stand in for each other, so a PNG inferred as one may be declared
        // the other, but declaring another kind of file an image is refused.
        if ((k == AssetKinds.Texture || k == AssetKinds.Sprite) && inferred is not (AssetKinds.Sprite or AssetKinds.Texture))
            throw new PackException($"'{rel}' is not a PNG or JPEG image");
        var assetName = name ?? file[..^ext.Length];
        if (assetName.Length == 0 || assetName.Contains('/') || assetName.Any(char.IsControl)) throw new PackException($"bad asset name '{assetName}' for '{rel}'");
        // Only what the checks decode is read now, one file at a time; the rest is streamed when written.
        // Content made here (generated sounds) has no file and stays in memory.
        var keep = made is not null || k is AssetKinds.Template or AssetKinds.Material;
        // Reading for the check and keeping in memory are separate choices. A sprite is read,
        // checked and let go, then streamed from its file later; a template stays because
        // Dependencies parses its Bytes.
        byte[]? bytes = made ?? (NeedsCheck(k) ? File.ReadAllBytes(full!) : null);
        // A record is checked by its metadata alone, so it gets an empty array in place of its
        // content.
        if (bytes is not null) Check(k, assetName, bytes, metadata, rel);
        else if (k == AssetKinds.Record) Check(k, assetName, [], metadata, rel);
        var dir = Path.IsPathRooted(rel) ? Path.GetDirectoryName(rel)!.Replace('\\', '/') : Path.GetDirectoryName(rel)!.Replace('\\', '/');
        // In "GameCore", "ui/sun.png" gets the folder "GameCore/ui" and a file at the top gets
        // "GameCore"; a file given by absolute path keeps its own directory.
        var folder = Path.IsPathRooted(rel) ? dir : dir.Length == 0 ? config.Game : config.Game + "/" + dir;
        // Exactly one of Bytes and File is set, which Build relies on when it adds the asset.
        return new PackedAsset(assetName, k, ext, folder, keep ? bytes : null, keep ? null : full, metadata, bundle, rel);
    }

    private static byte[] Synthesise(IReadOnlyList<string> sox, string rel)
    {
        // The failure is turned into a PackException, so callers of the packer have one exception
        // type to handle for it.
        try { return ZrRes.SoxSynth.Generate(sox, Path.GetExtension(rel), rel); }
        catch (ZrRes.SoxException e) { throw new PackException(e.Message); }
    }

    public const int ClashesShown = 5;

    /// <summary>The first few clashing names, each with the first few files that use it, and how many more there are.</summary>
    internal static string ClashMessage(IReadOnlyList<(string name, List<string> sources)> clashes)
    {
        // With 7 clashing names, 5 get a line and "; and 2 more names" follows; a name used by 5
        // files shows 3 of them and "and 2 more files".
        var shown = clashes.Take(ClashesShown).Select(c =>
            $"'{c.name}' by {string.Join(", ", c.sources.Take(3))}{(c.sources.Count > 3 ? $" and {c.sources.Count - 3} more files" : "")}");
        var rest = clashes.Count > ClashesShown ? $"; and {clashes.Count - ClashesShown} more names" : "";
        return $"asset names must be unique, {clashes.Count} {(clashes.Count == 1 ? "is" : "are")} used more than once:\n  " +
               string.Join("\n  ", shown) + rest;
    }

    private static bool NeedsCheck(string kind) =>
        kind is AssetKinds.Texture or AssetKinds.Sprite or AssetKinds.Audio or AssetKinds.Font or AssetKinds.Template or AssetKinds.Material;

    /// <summary>Content that the client would fail to read is refused now, with the file named.</summary>
    private static void Check(string kind, string name, byte[] bytes, JsonObject? metadata, string rel)
    {
        // Stays null when the content is accepted; the decoders set it through their out
        // parameter, and the other cases from an exception or a missing value.
        string? error = null;
        switch (kind)
        {
            case AssetKinds.Texture or AssetKinds.Sprite:
                // Only the error matters here, so the decoded object is destroyed at once and does
                // not pile up over a large pack.
                using (var t = new Disposer(Texture.Decode(name, bytes, out error))) { }
                break;
            case AssetKinds.Audio:
                using (new Disposer(AudioClip.FromBytes(name, bytes, out error))) { }
                break;
            case AssetKinds.Font:
                // Metadata "face" picks the face to try in the font file; without it, face 0 is
                // checked.
                using (new Disposer(Font.FromBytes(name, bytes, out error, metadata?["face"]?.GetValue<int>() ?? 0))) { }
                break;
            case AssetKinds.Template or AssetKinds.Material:
                // Uses the same options for comments and trailing commas as Dependencies, so a
                // template accepted here also parses there.
                try { JsonNode.Parse(TextAsset.DecodeText(bytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
                catch (JsonException e) { error = "not valid JSON: " + e.Message; }
                break;
            case AssetKinds.Shader:
                try { using (new Disposer(Shader.Parse(name, TextAsset.DecodeText(bytes)))) { } }
                catch (FormatException e) { error = e.Message; }
                break;
            case AssetKinds.Record:
                if (metadata?["class"] is null) error = "a record needs metadata {\"class\": full type name}";
                break;
        }
        if (error is not null) throw new PackException($"'{rel}': {error}");
    }

    /// <summary>
    /// Lets a using statement destroy an engine object, which is done through a static call.
    /// </summary>
    private sealed class Disposer(EngineObject? o) : IDisposable
    {
        public void Dispose() => EngineObject.DestroyImmediate(o);
    }

    /// <summary>Declared dependencies plus those of templates that name assets of other bundles.</summary>
    private SortedDictionary<string, SortedSet<string>> Dependencies(List<PackedAsset> assets, List<string> bundles)
    {
        var byName = assets.ToDictionary(a => a.Name, StringComparer.OrdinalIgnoreCase);
        var deps = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // A bundle that refers to itself is no dependency, and would otherwise be reported as a
        // cycle. The sorted set absorbs repeated references and keeps the order fixed.
        void AddDep(string from, string to) { if (from == to) return; if (!deps.TryGetValue(from, out var s)) deps[from] = s = new SortedSet<string>(StringComparer.Ordinal); s.Add(to); }
        foreach (var b in config.Bundles)
            foreach (var d in b.Dependencies)
            {
                var path = BundlePath(d);
                // The list includes the scripts bundle, so it may be named as a dependency even
                // when it is not configured under "bundles".
                if (!bundles.Contains(path)) throw new PackException($"bundle '{b.Name}' depends on unknown bundle '{d}'");
                AddDep(BundlePath(b.Name), path);
            }
        foreach (var t in assets.Where(a => a.Kind == AssetKinds.Template))
        {
            var node = JsonNode.Parse(TextAsset.DecodeText(t.Bytes!), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var name in AssetNamesIn(node))
            {
                // The lookup ignores case and spans all bundles; a target in the template's own
                // bundle passes here and is then dropped by AddDep.
                if (!byName.TryGetValue(name, out var target)) throw new PackException($"template '{t.Name}' refers to asset '{name}', which no bundle holds");
                AddDep(t.Bundle, target.Bundle);
            }
        }
        // Each bundle with dependencies serves as a start, so a cycle is found even when no other
        // bundle leads to it.
        foreach (var start in deps.Keys) FindCycle(start, deps, []);
        return deps;
    }

    private static void FindCycle(string at, SortedDictionary<string, SortedSet<string>> deps, List<string> stack)
    {
        // The stack holds the path from the start to here, so meeting a bundle again on it is a
        // cycle, reported as "a -> b -> a".
        if (stack.Contains(at)) throw new PackException("bundle dependencies form a cycle: " + string.Join(" -> ", stack.Append(at)));
        if (!deps.TryGetValue(at, out var next)) return;
        stack.Add(at);
        foreach (var n in next) FindCycle(n, deps, stack);
        // Taking the bundle off again lets two branches share a dependency: a needing b and c,
        // which both need d, is no cycle.
        stack.RemoveAt(stack.Count - 1);
    }

    /// <summary>
    /// Walks the whole tree and yields each string found under "$asset", so {"image": {"$asset":
    /// "sun"}} yields "sun". Values of other types under that key are not yielded, a null node
    /// yields nothing, and repeats are left for the caller to absorb.
    /// </summary>
    internal static IEnumerable<string> AssetNamesIn(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["$asset"] is JsonValue v && v.TryGetValue<string>(out var name)) yield return name;
                foreach (var (_, child) in o) foreach (var n in AssetNamesIn(child)) yield return n;
                break;
            case JsonArray a:
                foreach (var child in a) foreach (var n in AssetNamesIn(child)) yield return n;
                break;
        }
    }

    private ZrResourcePathConfig PathConfig(List<PackedAsset> assets, List<string> bundles, SortedDictionary<string, SortedSet<string>> deps, string configBundle)
    {
        var folders = new List<string>();
        // A copy, because Build still loops over its own list to stage the content bundles. The
        // configuration bundle goes last, so its index is Count - 1.
        var abNames = new List<string>(bundles) { configBundle };
        var infos = new Dictionary<string, ResPathInfo>(StringComparer.Ordinal);
        // Gives a folder the next index when first seen and the same one afterwards:
        // "GameCore/ui", "GameCore", "GameCore/ui" give 0, 1, 0.
        int FolderIndex(string f) { var i = folders.IndexOf(f); if (i < 0) { folders.Add(f); i = folders.Count - 1; } return i; }
        foreach (var a in assets)
            infos[a.Name] = new ResPathInfo(a.Name, a.Extension, FolderIndex(a.Folder), abNames.IndexOf(a.Bundle));
        var configFolder = FolderIndex(string.Format(CultureInfo.InvariantCulture, ConfigBundleFormat, config.Game));
        foreach (var n in new[] { "ResourcePathConfig", "InitResConfig" })
        {
            // Without this check the configuration's own entry would silently replace the asset's.
            if (infos.ContainsKey(n)) throw new PackException($"asset name '{n}' is reserved for the configuration bundle");
            infos[n] = new ResPathInfo(n, ".json", configFolder, abNames.Count - 1);
        }
        // Runs after the two configuration names are added, so those are accepted as global too.
        // The comparison is case-sensitive.
        foreach (var g in config.Global)
            if (!infos.ContainsKey(g)) throw new PackException($"global asset '{g}' is not in any bundle");
        var depInfos = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        // Both sides of a row carry ".ab" here, unlike the bundle names in abNames. A bundle
        // without dependencies gets no row.
        foreach (var (from, to) in deps)
            depInfos[from + ".ab"] = new AssetBundleInfo(from + ".ab", to.Select(t => t + ".ab").ToArray());
        var pc = new ZrResourcePathConfig { Name = "ResourcePathConfig" };
        pc.Initialize(folders, abNames, infos, depInfos);
        return pc;
    }
}
