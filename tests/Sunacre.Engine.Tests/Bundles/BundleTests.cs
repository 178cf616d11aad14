/*
 * Covers the life of a bundle: opening good and bad files, loading assets by name and type, both
 * directly and asynchronously, and unloading them with or without their assets. Most tests write
 * the bytes of Sample to a temporary folder, open that file and compare what comes back with what
 * was put in. Asynchronous operations finish while the headless player runs frames, so those tests
 * step it until they are done or ten seconds pass. Open bundles, the log and the type registries
 * are static state; the constructor sets up the last two, and Dispose removes the sink and closes
 * the bundles before it deletes the folder.
 */
using System.IO.Compression;
using System.Text;
using Sunacre.Engine;
using Sunacre.Engine.Tests.Assets;

namespace Sunacre.Engine.Tests.Bundles;

public sealed class BundleTests : IDisposable
{
    private readonly HeadlessPlayer player = new();
    private readonly string dir = TestContent.TempFolder();
    /// <summary>
    /// Filled through the sink, so tests can check that a failure is logged as well as returned.
    /// </summary>
    private readonly List<string> log = [];
    private readonly ILogSink sink;

    public BundleTests()
    {
        // Templates and records name their types in text, so the assembly that holds Mover and
        // Settings has to be registered before a bundle is read. This runs again for each test, as
        // xUnit makes a new instance every time.
        ComponentTypes.Register(typeof(Mover).Assembly);
        RecordTypes.Register(typeof(Settings).Assembly);
        sink = new ListSink(log);
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Bundle.UnloadAll(true);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// One asset of each kind the tests load. Cart ties them together: its icon points by name to
    /// the grass sprite in the same bundle, its target to its own child Wheel. The order of the
    /// calls matters, since LoadAll is expected to return it.
    /// </summary>
    private static byte[] Sample(string name = "game/sample.ab") => new BundleWriter(name)
        .Add("grass", AssetKinds.Sprite, TestContent.Png(4, 4, (_, _) => TestContent.Red), ".png", new() { ["pivot"] = new System.Text.Json.Nodes.JsonArray(0.5, 0) })
        .Add("sky", AssetKinds.Texture, TestContent.Png(2, 2, (_, _) => TestContent.Blue), ".png")
        .AddText("hello", "你好, farm")
        .Add("beep", AssetKinds.Audio, TestContent.Wav(1, 8000, 800), ".wav")
        .AddRecord(new Settings { volume = 4, names = ["x"] }, "settings")
        .Add("Cart", AssetKinds.Template, Encoding.UTF8.GetBytes("""
            {"name":"Cart","components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"icon":{"$asset":"grass"},"target":{"$ref":"Wheel"}}}],
             "children":[{"name":"Wheel"}]}
            """), ".template.json")
        .ToBytes();

    /// <summary>
    /// Writing to the same name again replaces the file, and the path is returned for the open.
    /// </summary>
    private string Write(string file, byte[] bytes)
    {
        var p = Path.Combine(dir, file);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// Builds an archive without the bundle writer, so that it can hold a manifest the writer would
    /// not produce. Each entry is closed before the next is created, and the archive before the
    /// bytes are taken.
    /// </summary>
    private static byte[] Zip(params (string name, string text)[] entries)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (n, t) in entries) using (var s = z.CreateEntry(n).Open()) s.Write(Encoding.UTF8.GetBytes(t));
        return ms.ToArray();
    }

    /// <summary>
    /// Kind of file, and a part of the error it must give.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "not found" },
        { "truncated", "damaged" },
        { "empty", "damaged" },
        { "png", "damaged" },
        { "zip without manifest", "no bundle.json" },
        { "manifest not json", "not valid JSON" },
        { "manifest not an object", "not a JSON object" },
        { "wrong format", "unsupported bundle format 7" },
        { "no name", "no bundle name" },
        { "entry missing", "missing entry 'text/gone.txt'" },
        { "asset without type", "without name, type or entry" },
    };

    /// <summary>
    /// Each kind breaks one thing, so the expected error can come from no other cause. The last
    /// manifest, for instance, points at bundle.json, an entry that exists, and lacks just the
    /// type.
    /// </summary>
    private string BadFile(string kind)
    {
        var good = Sample();
        return kind switch
        {
            "missing" => Path.Combine(dir, "nothing.ab"),
            "truncated" => Write("t.ab", good[..(good.Length / 2)]),
            "empty" => Write("e.ab", []),
            "png" => Write("p.ab", TestContent.Png(2, 2, (_, _) => TestContent.Red)),
            "zip without manifest" => Write("z.ab", Zip(("readme.txt", "hi"))),
            "manifest not json" => Write("j.ab", Zip(("bundle.json", "{\"format\":1,"))),
            "manifest not an object" => Write("o.ab", Zip(("bundle.json", "[1]"))),
            "wrong format" => Write("f.ab", Zip(("bundle.json", """{"format":7,"name":"x","assets":[]}"""))),
            "no name" => Write("n.ab", Zip(("bundle.json", """{"format":1,"assets":[]}"""))),
            "entry missing" => Write("m.ab", Zip(("bundle.json", """{"format":1,"name":"x","assets":[{"name":"gone","type":"text","entry":"text/gone.txt"}]}"""))),
            "asset without type" => Write("a.ab", Zip(("bundle.json", """{"format":1,"name":"x","assets":[{"name":"gone","entry":"bundle.json"}]}"""))),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory, MemberData(nameof(BadFiles))]
    public void Open_BadFile_GivesNoBundleAndAnError(string kind, string expected)
    {
        var path = BadFile(kind);
        Assert.Null(Bundle.Open(path, out var error));
        Assert.Contains(expected, error);
        Assert.Contains(log, l => l.Contains(expected));

        // The same path again: the asynchronous open must give the same reason, and neither
        // attempt may leave a bundle registered.
        var op = Bundle.OpenAsync(path);
        Assert.True(player.RunUntilIo(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(op.Bundle);
        Assert.Contains(expected, op.Error);
        Assert.Empty(Bundle.OpenBundles);
    }

    [Fact]
    public void LoadAsset_ByNameAndType()
    {
        var b = Bundle.Open(Write("s.ab", Sample()), out var error)!;
        Assert.Null(error);
        Assert.Equal("game/sample.ab", b.Name);

        var grass = b.LoadAsset<Sprite>("grass")!;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), grass.Pivot);
        Assert.Equal(TestContent.Red, grass.Texture.GetPixel(3, 3));
        // Names ignore case, and a second load returns the object of the first.
        Assert.Same(grass, b.LoadAsset<Sprite>("GRASS"));
        // A sprite with a picture of its own lends that texture when asked for as one. The reverse
        // does not work: sky, a plain texture, gives no sprite.
        Assert.Same(grass.Texture, b.LoadAsset<Texture>("grass"));
        Assert.Null(b.LoadAsset<Sprite>("sky"));
        Assert.Equal(TestContent.Blue, b.LoadAsset<Texture>("sky")!.GetPixel(0, 0));
        Assert.Equal("你好, farm", b.LoadAsset<TextAsset>("hello")!.Text);
        Assert.Equal(800, b.LoadAsset<AudioClip>("beep")!.Samples);
        Assert.Equal(4, b.LoadAsset<Settings>("settings")!.volume);
        // Asked for by its base type, a record still comes back as its real type.
        Assert.IsType<Settings>(b.LoadAsset<RecordAsset>("settings"));
        Assert.Null(b.LoadAsset<TextAsset>("nothing"));

        var cart = b.LoadAsset<Template>("Cart")!;
        // Asked for as a scene object, a template gives its root itself, not a copy.
        Assert.Same(cart.Root, b.LoadAsset<SceneObject>("Cart"));
        var copy = cart.Instantiate();
        // A copy shares the assets it points to, but a reference inside the template is redirected
        // to the copy's own child, not to the template's Wheel.
        Assert.Same(grass, copy.GetComponent<Mover>()!.icon);
        Assert.Same(copy.Transform.Find("Wheel")!.SceneObject, copy.GetComponent<Mover>()!.target);
    }

    [Fact]
    public void LoadAll_OfType_AndEverything()
    {
        var b = Bundle.Open(Write("s.ab", Sample()))!;
        // Grass counts as a texture through its sprite, and results follow the order in the
        // bundle.
        Assert.Equal(["grass", "sky"], b.LoadAll<Texture>().Select(t => t.Name));
        Assert.Equal(["hello"], b.LoadAll<TextAsset>().Select(t => t.Name));
        var all = b.LoadAll();
        // Each asset comes once, in the order it was added. Grass appears as its sprite, not a
        // second time as a texture.
        Assert.Equal(["grass", "sky", "hello", "beep", "settings", "Cart"], all.Select(a => a.Name));
        Assert.IsType<Template>(all[5]);
        Assert.Same(all[0], b.LoadAsset<Sprite>("grass"));
    }

    [Fact]
    public void SameFile_OpensOnce_UntilUnloaded()
    {
        var path = Write("s.ab", Sample());
        var first = Bundle.Open(path)!;
        Assert.Null(Bundle.Open(path, out var error));
        Assert.Contains("already open", error);
        // The same file spelled with an extra dot in its path: paths are compared after they are
        // normalised.
        Assert.Null(Bundle.Open(Path.Combine(dir, ".", "s.ab"), out _));
        var pending = Bundle.OpenAsync(path);
        player.Step();
        Assert.Contains("already open", pending.Error);

        // A copy of the same bundle elsewhere carries the same name: refused as well.
        Assert.Null(Bundle.Open(Write("copy.ab", Sample()), out var nameError));
        Assert.Contains("already open", nameError);

        // Closing frees both the path and the name, even though the assets are left alone. The old
        // object stays closed and the next open makes a new one.
        first.Unload(false);
        Assert.False(first.IsOpen);
        var again = Bundle.Open(path, out error);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
    }

    [Fact]
    public void OpenAsync_ReportsProgress_AndCompletesOnMainThread()
    {
        var op = Bundle.OpenAsync(Write("s.ab", Sample()));
        int? thread = null;
        // Subscribed before the first frame runs. The thread id recorded here must be the
        // player's, although the reading itself may happen elsewhere.
        op.Completed += _ => thread = Environment.CurrentManagedThreadId;
        // A second open while the first is still reading is refused at once.
        Assert.Contains("already being opened", Bundle.OpenAsync(Path.Combine(dir, "s.ab")).Error);
        Assert.True(player.RunUntilIo(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(player.MainThreadId, thread);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(op.Bundle);
        Assert.Contains(op.Bundle, Bundle.OpenBundles);
    }

    [Fact]
    public void LoadAssetAsync_FromCoroutine_GivesCachedAsset()
    {
        var b = Bundle.Open(Write("s.ab", Sample()))!;
        var host = new SceneObject("host").AddComponent<Host>();
        EngineObject? got = null;
        int? thread = null;
        host.StartCoroutine(Run());
        // The coroutine sets the asset after its yield, so this condition also proves that it was
        // resumed.
        Assert.True(player.RunUntilIo(() => got is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal(player.MainThreadId, thread);
        Assert.Same(got, b.LoadAsset<Sprite>("grass"));

        var missing = b.LoadAssetAsync<Sprite>("nope");
        // A name that is not in the bundle needs no read, so the operation is done on return, with
        // no frame run.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);

        System.Collections.IEnumerator Run()
        {
            var op = b.LoadAssetAsync<Sprite>("grass");
            yield return op;
            thread = Environment.CurrentManagedThreadId;
            got = op.Asset;
        }
    }

    [Fact]
    public void LoadAssetAsync_BundleUnloadedMeanwhile_CompletesEmpty()
    {
        var b = Bundle.Open(Write("s.ab", Sample()))!;
        var op = b.LoadAssetAsync<Texture>("sky");
        // No frame runs between the request and the unload, so the load cannot have been delivered
        // yet. It must still complete, with no asset, or a coroutine waiting on it would hang.
        b.Unload(true);
        Assert.True(player.RunUntilIo(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(op.Asset);
    }

    [Fact]
    public void Unload_WithOrWithoutDestroyingAssets()
    {
        var path = Write("s.ab", Sample());
        var b = Bundle.Open(path)!;
        var grass = b.LoadAsset<Sprite>("grass")!;
        var hello = b.LoadAsset<TextAsset>("hello")!;
        b.Unload(false);
        Assert.True(EngineObject.IsAlive(grass) && EngineObject.IsAlive(hello));
        // A closed bundle gives nothing, not even an asset it loaded before that is still alive.
        Assert.Null(b.LoadAsset<TextAsset>("hello"));

        // The cache clear takes orphans that no scene object holds.
        var holder = new SceneObject("holder").AddComponent<Mover>();
        holder.icon = grass;
        // Local variables do not count as holders. Grass is kept by the holder's icon, and its
        // texture through it, so just the text goes.
        Assert.Equal(1, Engine.Assets.UnloadUnused());
        Assert.False(EngineObject.IsAlive(hello));
        Assert.True(EngineObject.IsAlive(grass) && EngineObject.IsAlive(grass.Texture));
        holder.icon = null;
        // With the icon cleared the sprite goes and takes its texture along, yet the count is 1.
        Assert.Equal(1, Engine.Assets.UnloadUnused());
        Assert.False(EngineObject.IsAlive(grass.Texture));

        var b2 = Bundle.Open(path)!;
        var sky = b2.LoadAsset<Texture>("sky")!;
        var root = b2.LoadAsset<Template>("Cart")!.Root;
        // With true, the assets go too, including the root of a template that was never
        // instantiated.
        b2.Unload(true);
        Assert.False(EngineObject.IsAlive(sky));
        Assert.False(EngineObject.IsAlive(root));
    }

    [Fact]
    public void UnloadSingleAsset_NextLoadReadsItAnew_TemplatesStay()
    {
        var b = Bundle.Open(Write("s.ab", Sample()))!;
        var sky = b.LoadAsset<Texture>("sky")!;
        // Unloading destroys the texture and also drops it from the bundle's cache; otherwise the
        // next load would return the destroyed object.
        Engine.Assets.Unload(sky);
        Assert.False(EngineObject.IsAlive(sky));
        var fresh = b.LoadAsset<Texture>("sky")!;
        Assert.NotSame(sky, fresh);
        Assert.Equal(TestContent.Blue, fresh.GetPixel(1, 1));

        var cart = b.LoadAsset<Template>("Cart")!;
        // Asking to unload a template leaves it alive, unlike the texture above.
        Engine.Assets.Unload(cart);
        Assert.True(EngineObject.IsAlive(cart));
    }

    [Fact]
    public void DamagedEntry_FailsThatAssetOnly()
    {
        var bytes = Sample();
        var path = Write("s.ab", bytes);
        // Corrupt the deflated text entry in place: the archive still opens, the entry does not read.
        using (var z = ZipFile.OpenRead(path))
        {
            var e = z.GetEntry("text/hello.txt")!;
            // Differing lengths show that the text is deflated, so the bytes changed below belong
            // to a compressed stream. The archive is closed again before the file is rewritten.
            Assert.NotEqual(e.Length, e.CompressedLength);
        }
        var at = FindLocalData(bytes, "text/hello.txt");
        // Six bytes at the start of the data; names, headers and the directory stay whole, which
        // is why the open still succeeds.
        for (var i = 0; i < 6; i++) bytes[at + i] ^= 0x5A;
        File.WriteAllBytes(path, bytes);

        var b = Bundle.Open(path, out var error)!;
        Assert.Null(error);
        Assert.Null(b.LoadAsset<TextAsset>("hello"));
        Assert.Contains(log, l => l.Contains("'hello'"));
        Assert.NotNull(b.LoadAsset<Texture>("sky"));
    }

    [Fact]
    public void TemplateNamingItself_LoadsWithEmptyReference()
    {
        var bytes = new BundleWriter("game/loop.ab")
            .Add("Loop", AssetKinds.Template, Encoding.UTF8.GetBytes(
                """{"name":"Loop","components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"target":{"$asset":"Loop"}}}]}"""), ".template.json")
            .ToBytes();
        var b = Bundle.Open(Write("loop.ab", bytes))!;
        var loop = b.LoadAsset<Template>("Loop")!;
        // The template is still loading when it meets its own name, so the field is left empty and
        // a message is logged, instead of loading without end.
        Assert.Null(loop.Root.GetComponent<Mover>()!.target);
        Assert.Contains(log, l => l.Contains("refers to itself"));
    }

    /// <summary>
    /// Gives the index of the entry's first data byte. The data starts after the 30-byte local
    /// header, the name and the extra field: for text/hello.txt, 30 + 14 + the extra length from
    /// the header found.
    /// </summary>
    private static int FindLocalData(byte[] zip, string entry)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 30 < zip.Length; i++)
        {
            if (zip[i] != 0x50 || zip[i + 1] != 0x4B || zip[i + 2] != 3 || zip[i + 3] != 4) continue;
            int n = BitConverter.ToUInt16(zip, i + 26), x = BitConverter.ToUInt16(zip, i + 28);
            if (zip.AsSpan(i + 30, n).SequenceEqual(name)) return i + 30 + n + x;
        }
        throw new InvalidOperationException("entry not found");
    }

    [Fact]
    public void Writer_IsDeterministic_StoresCompressedImages_DeflatesText()
    {
        var a = Sample();
        var b = Sample();
        // Equal bytes from two builds need a fixed entry order and fixed time stamps, which the
        // next checks look at one by one.
        Assert.Equal(a, b);
        using var z = new ZipArchive(new MemoryStream(a));
        Assert.Equal("bundle.json", z.Entries[0].FullName);
        // The manifest comes first and the rest is sorted by ordinal name, whatever order the
        // assets were added in.
        Assert.Equal(z.Entries.Skip(1).Select(e => e.FullName).Order(StringComparer.Ordinal), z.Entries.Skip(1).Select(e => e.FullName));
        // The earliest day a ZIP time stamp can hold, used in place of the clock.
        Assert.All(z.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        var png = z.GetEntry("sprite/grass.png")!;
        // PNG data is already compressed, so it is stored; the short text is not.
        Assert.Equal(png.Length, png.CompressedLength);
        var text = z.GetEntry("text/hello.txt")!;
        Assert.NotEqual(text.Length, text.CompressedLength);
    }

    [Fact]
    public void NewWorld_ClosesBundlesOfTheOldOne()
    {
        var path = Write("s.ab", Sample());
        var b = Bundle.Open(path)!;
        var tex = b.LoadAsset<Texture>("sky")!;
        // The instance is dropped at once: constructing a player starts a new world, and that
        // alone closes the bundles of the old one and destroys their assets. The path can then be
        // opened again.
        new HeadlessPlayer();
        Assert.NotNull(Bundle.Open(path));
        Assert.False(b.IsOpen);
        Assert.False(EngineObject.IsAlive(tex));
    }

    /// <summary>
    /// An empty behaviour that gives the coroutine test something to start its coroutine on.
    /// </summary>
    private sealed class Host : Behaviour;
}
