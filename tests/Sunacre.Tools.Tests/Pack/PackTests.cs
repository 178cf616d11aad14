/*
 * Packs a small game named Farm, version 7, and checks what lands on disk: bundles, path config,
 * signed file list, version list and public key. Tests pack into a folder under the fixture's
 * root, then read the result back as raw files or through Bundle.Open. The failure tests damage
 * the config or the content first and expect a PackException whose message gives the reason. One
 * test goes through Program.Main instead and checks exit codes.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Sunacre.Engine;
using Sunacre.Tools.Pack;
using ZrCore;
using ZrRes;
using ZrUpdate;

namespace Sunacre.Tools.Tests.Pack;

public sealed class PackTests : IDisposable
{
    private readonly HeadlessPlayer player = new();
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a test can overwrite the
    /// config or content here without affecting another.
    /// </summary>
    private readonly Fixture fx = new();
    private string Out => Path.Combine(fx.Root, "out");
    /// <summary>
    /// Server layout is platform, game, game plus version, then the game's name in lower case, so
    /// versions sit side by side. The package path below has no version level.
    /// </summary>
    private string ServerGame => Path.Combine(Out, "server", "Android", "Farm", "Farm7", "farm");
    private string PackageGame => Path.Combine(Out, "package", "Android", "farm");

    /// <summary>
    /// Some tests leave a bundle open, such as sprites.ab in the first one, so open bundles are
    /// dropped here before the fixture is disposed.
    /// </summary>
    public void Dispose()
    {
        Bundle.UnloadAll(true);
        fx.Dispose();
    }

    /// <summary>
    /// Unload(false) closes the bundle but leaves the loaded record usable, which callers rely on
    /// since they read it after this returns. A bundle that won't open or an asset that isn't there
    /// fails the test with the reason instead of a null reference.
    /// </summary>
    private static T LoadRecord<T>(string bundlePath, string asset) where T : RecordAsset
    {
        var b = Bundle.Open(bundlePath, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        try { return b.LoadAsset<T>(asset) ?? throw new Xunit.Sdk.XunitException($"no {asset} in {bundlePath}"); }
        finally { b.Unload(false); }
    }

    [Fact]
    public void Pack_WritesBundlesByPathRule_ToServerAndPackage()
    {
        fx.Pack(Out);
        // Directory.GetFiles promises no order, so names are sorted ordinally to match this array.
        // Equality is exact: an extra file fails the test as surely as a missing one.
        string[] expected = ["filelist.ab", "filelist.ab.sig", "sprites.ab", "text.ab", "ui.ab", "zrresconfigs.ab"];
        foreach (var root in new[] { ServerGame, PackageGame })
            Assert.Equal(expected, Directory.GetFiles(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // With no earlier version list in the output, the game gets id 0. The text is compared
        // whole, so property order and spacing count too.
        Assert.Equal("""{"target":[{"id":0,"game":"Farm","version":7}]}""", File.ReadAllText(Path.Combine(Out, "package", "Resources", "version.txt")));
        Assert.Equal(fx.Key.PublicKeyText, File.ReadAllText(Path.Combine(Out, "package", "Resources", "publickey.txt")).Trim());

        var sprites = Bundle.Open(Path.Combine(ServerGame, "sprites.ab"))!;
        Assert.Equal("farm/sprites.ab", sprites.Name);
        Assert.Equal(4, sprites.LoadAsset<Sprite>("grass")!.Rect.Width);
    }

    [Fact]
    public void PathConfig_MapsAssets_AndComputesDependenciesFromTemplates()
    {
        fx.Pack(Out);
        var pc = LoadRecord<ZrResourcePathConfig>(Path.Combine(ServerGame, "zrresconfigs.ab"), "ResourcePathConfig");
        Assert.Equal("farm/sprites.ab", pc.GetAssetBundleName("grass"));
        Assert.Equal("farm/ui.ab", pc.GetAssetBundleName("Plot"));
        Assert.Equal("farm/zrresconfigs.ab", pc.GetAssetBundleName("InitResConfig"));
        // An unknown asset gives an empty string, not null.
        Assert.Equal("", pc.GetAssetBundleName("nothing"));
        Assert.Equal("Farm/ui/Plot.template.json", pc.GetResPath("Plot"));
        // Declared (text) and found in the template (sprites, through "grass").
        Assert.Equal(["farm/sprites.ab", "farm/text.ab"], pc.GetAssetBundleDependencies("farm/ui.ab"));
        // Same, not Equal: a bundle with no dependencies must return the shared empty array
        // itself.
        Assert.Same(ZrResourcePathConfig.EmptyStrArray, pc.GetAssetBundleDependencies("farm/text.ab"));

        // InitResConfig carries the config's global assets, in the order they are written there.
        var init = LoadRecord<ZrStringArrayConfig>(Path.Combine(ServerGame, "zrresconfigs.ab"), "InitResConfig");
        Assert.Equal(["welcome", "Plot"], init.Configs);
    }

    [Fact]
    public void FileList_RowsMatchFiles_AndSignatureCoversListGameAndVersion()
    {
        fx.Pack(Out);
        var listPath = Path.Combine(ServerGame, "filelist.ab");
        var list = LoadRecord<ZrResourceFiles>(listPath, "Farm");
        // The list names neither itself nor its signature; those two are the remaining files of
        // the six in the folder.
        Assert.Equal(["farm/sprites.ab", "farm/text.ab", "farm/ui.ab", "farm/zrresconfigs.ab"], list.files.Select(f => f.fileName));
        foreach (var row in list.files)
        {
            // Row names start with the game folder, as in farm/ui.ab, so they resolve against
            // Farm7 and not against ServerGame.
            var bytes = File.ReadAllBytes(Path.Combine(Out, "server", "Android", "Farm", "Farm7", row.fileName));
            Assert.Equal(ZrFileToCRC32.GetCRC32(bytes), row.crc);
            Assert.Equal(bytes.LongLength, row.size);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), row.sha256);
        }
        // Ids count from 1 in the order of the rows.
        Assert.Equal([1, 2, 3, 4], list.files.Select(f => f.id));

        var listBytes = File.ReadAllBytes(listPath);
        var sig = File.ReadAllBytes(Path.Combine(ServerGame, "filelist.ab.sig"));
        var pub = Convert.FromBase64String(File.ReadAllText(Path.Combine(Out, "package", "Resources", "publickey.txt")).Trim());
        Assert.True(SigningKey.Verify(pub, ZrResourceFiles.SignedMessage(listBytes, "Farm", 7), sig));
        // From here each check changes one input of the signed message and leaves the others
        // right, so a signature cannot be carried over to another version, another game or an
        // altered list.
        Assert.False(SigningKey.Verify(pub, ZrResourceFiles.SignedMessage(listBytes, "Farm", 8), sig));
        Assert.False(SigningKey.Verify(pub, ZrResourceFiles.SignedMessage(listBytes, "Other", 7), sig));
        // Flips the lowest bit of the last byte, the smallest change the signature has to notice.
        listBytes[^1] ^= 1;
        Assert.False(SigningKey.Verify(pub, ZrResourceFiles.SignedMessage(listBytes, "Farm", 7), sig));
    }

    [Fact]
    public void Signature_VerifiesWithOpenSsl()
    {
        fx.Pack(Out);
        var msg = Path.Combine(fx.Root, "msg.bin");
        // The signature covers this composed message rather than filelist.ab alone, so openssl
        // must be given the same bytes.
        File.WriteAllBytes(msg, ZrResourceFiles.SignedMessage(File.ReadAllBytes(Path.Combine(ServerGame, "filelist.ab")), "Farm", 7));
        // SubjectPublicKeyInfo of an Ed25519 key: fixed 12-byte prefix, then the 32 raw bytes.
        var der = Convert.FromHexString("302a300506032b6570032100").Concat(fx.Key.PublicKey).ToArray();
        var pubPath = Path.Combine(fx.Root, "pub.der");
        File.WriteAllBytes(pubPath, der);
        // -rawin passes the message itself instead of a digest, as Ed25519 signing requires.
        var (code, output) = Run("openssl", "pkeyutl", "-verify", "-pubin", "-inkey", pubPath, "-keyform", "DER", "-rawin",
            "-in", msg, "-sigfile", Path.Combine(ServerGame, "filelist.ab.sig"));
        Assert.True(code == 0, output);
        Assert.Contains("Signature Verified Successfully", output);
    }

    [Fact]
    public void PackingTwice_GivesIdenticalBytes()
    {
        fx.Pack(Path.Combine(fx.Root, "a"));
        fx.Pack(Path.Combine(fx.Root, "b"));
        var a = Tree(Path.Combine(fx.Root, "a"));
        var b = Tree(Path.Combine(fx.Root, "b"));
        Assert.Equal(a.Keys, b.Keys);
        // Two empty trees would also compare equal, so this sets a floor: 6 server files, 6
        // package files, version.txt and publickey.txt make 14.
        Assert.True(a.Count >= 14);
        foreach (var (name, bytes) in a) Assert.True(bytes.SequenceEqual(b[name]), $"{name} differs");

        // Packing again over an earlier output leaves the same tree (and no stale files).
        File.WriteAllText(Path.Combine(fx.Root, "a", "server", "Android", "Farm", "Farm7", "farm", "stale.ab"), "old");
        // stale.ab was planted in the version folder, so equal keys show that packing removed it.
        // Only names are compared this time, not contents.
        fx.Pack(Path.Combine(fx.Root, "a"));
        Assert.Equal(b.Keys, Tree(Path.Combine(fx.Root, "a")).Keys);
    }

    /// <summary>
    /// Keys are relative to the root so that trees under different folders can be compared, and the
    /// ordinal sort gives both the same key order.
    /// </summary>
    private static SortedDictionary<string, byte[]> Tree(string root) =>
        new(Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void VersionList_KeepsOtherGames()
    {
        var resources = Path.Combine(Out, "package", "Resources");
        Directory.CreateDirectory(resources);
        // Farm is already listed at version 1. Packing must change that number to 7 in place,
        // keeping Farm's id, the GameCore row and the order of the two.
        File.WriteAllText(Path.Combine(resources, "version.txt"), """{"target":[{"id":3,"game":"GameCore","version":12},{"id":0,"game":"Farm","version":1}]}""");
        fx.Pack(Out);
        Assert.Equal("""{"target":[{"id":3,"game":"GameCore","version":12},{"id":0,"game":"Farm","version":7}]}""", File.ReadAllText(Path.Combine(resources, "version.txt")));
    }

    /// <summary>
    /// Each row but the last breaks one spot of the default config by text replacement. Replace
    /// returns the text unchanged when it finds no match, so rewording DefaultConfig can leave a
    /// row valid, and its test then fails because nothing is thrown. In the cycle row, Sprites
    /// declares ui while ui already needs sprites through its template.
    /// </summary>
    public static TheoryData<string, string> BadConfigs => new()
    {
        { Fixture.DefaultConfig.Replace("\"text\"] }", "\"nowhere\"] }"), "unknown bundle 'nowhere'" },
        { Fixture.DefaultConfig.Replace("\"Plot\"]", "\"Missing\"]"), "global asset 'Missing'" },
        { Fixture.DefaultConfig.Replace("sprites/*.png", "sprites/*.gif"), "matches no file" },
        { Fixture.DefaultConfig.Replace("\"Sprites\"", "\"../up\""), "bundle name '../up'" },
        { Fixture.DefaultConfig.Replace("\"Farm\"", "\"Far m\""), "game name" },
        { Fixture.DefaultConfig.Replace("\"text/**\"", "\"text/**\", \"sprites/grass.png\""), "asset names must be unique, 1 is used more than once:\n  'grass' by sprites/grass.png, sprites/grass.png" },
        { Fixture.DefaultConfig.Replace("{ \"name\": \"Sprites\", \"files\": [\"sprites/*.png\"] }", "{ \"name\": \"Sprites\", \"files\": [\"sprites/*.png\"], \"dependencies\": [\"ui\"] }"), "cycle" },
        { Fixture.DefaultConfig.Replace("\"Sprites\", \"files\": [\"sprites/*.png\"]", "\"Sprites\", \"assets\": [{\"file\": \"text/welcome.txt\", \"type\": \"sprite\"}]"), "not a PNG or JPEG" },
        { "{ \"game\": ", "not valid" },
    };

    [Theory, MemberData(nameof(BadConfigs))]
    public void Pack_BadInput_FailsWithReason(string config, string reason)
    {
        File.WriteAllText(fx.ConfigPath, config);
        var e = Assert.Throws<PackException>(() => fx.Pack(Out));
        Assert.Contains(reason, e.Message);
        // A refused pack must not even create the output folder.
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void ManyClashingNames_TheFirstFewAreListed_WithHowManyMore()
    {
        // Each number gives the same file name in text and in text/copy, and an asset is named by
        // its file name without folder or extension, so all 40 names clash. Two-digit padding
        // keeps n00 to n39 in numeric order when sorted as text.
        for (var i = 0; i < 40; i++)
        {
            File.WriteAllText(Path.Combine(fx.Content, "text", $"n{i:D2}.txt"), "a");
            Directory.CreateDirectory(Path.Combine(fx.Content, "text", "copy"));
            File.WriteAllText(Path.Combine(fx.Content, "text", "copy", $"n{i:D2}.txt"), "b");
        }
        var message = Assert.Throws<PackException>(() => fx.Pack(Out)).Message;

        Assert.StartsWith("asset names must be unique, 40 are used more than once:", message);
        Assert.Contains("'n00' by text/copy/n00.txt, text/n00.txt", message);
        Assert.Contains("'n04'", message);
        Assert.DoesNotContain("'n05'", message);
        // Five names are shown, n00 to n04, which leaves 40 - 5 = 35.
        Assert.EndsWith("; and 35 more names", message);
        // One heading line plus one line per clash shown; the count of the rest is added to the
        // last line, not put on its own.
        Assert.True(message.Split('\n').Length <= Packer.ClashesShown + 1);
    }

    [Fact]
    public void Template_NamingUnknownAsset_IsRefused()
    {
        // The reference sits deep in a component's field, so the packer has to search the
        // template's contents to find it.
        File.WriteAllText(Path.Combine(fx.Content, "ui", "Plot.template.json"), """{"name":"Plot","components":[{"type":"T","fields":{"s":{"$asset":"ghost"}}}]}""");
        Assert.Contains("'ghost'", Assert.Throws<PackException>(() => fx.Pack(Out)).Message);
    }

    [Fact]
    public void Command_KeygenThenPack()
    {
        var prefix = Path.Combine(fx.Root, "keys", "game");
        Assert.Equal(0, Program.Main(["keygen", "--out", prefix]));
        // The same prefix a second time is a failure, exit code 1. The pack below still works with
        // the key from the first call.
        Assert.Equal(1, Program.Main(["keygen", "--out", prefix]));
        Assert.Equal(0, Program.Main(["pack", "--config", fx.ConfigPath, "--key", prefix + ".key", "--out", Out]));
        Assert.True(File.Exists(Path.Combine(ServerGame, "filelist.ab")));
        Assert.Equal(File.ReadAllText(prefix + ".pub").Trim(), File.ReadAllText(Path.Combine(Out, "package", "Resources", "publickey.txt")).Trim());
        // Exit code 2 covers an option without its value, an unknown command and a config path
        // that does not exist.
        Assert.Equal(2, Program.Main(["pack", "--config"]));
        Assert.Equal(2, Program.Main(["frobnicate"]));
        Assert.Equal(2, Program.Main(["pack", "--config", Path.Combine(fx.Root, "none.json"), "--key", prefix + ".key", "--out", Out]));
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with standard output followed by
    /// standard error.
    /// </summary>
    internal static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left until after the wait, a
        // full pipe could block the child and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException(file); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
