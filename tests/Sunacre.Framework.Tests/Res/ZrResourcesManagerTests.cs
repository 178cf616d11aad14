/*
 * Runs the ZrLogic facade end to end, mostly on bundle files that ResWorld packs into a temporary
 * folder. The constructor points ZrAppConst at those folders; Facade.Initialize then sets the
 * resource roots and picks the mode, where true reads bundles and false reads a content folder.
 * Loads go by game and asset name, and each game has its own configuration that maps assets to
 * bundles. The managers are singletons, so Dispose must empty them and return to bundle mode
 * before the folders go.
 */
using Sunacre.Engine;
using ZrCore;
using ZrRes;
using Facade = ZrLogic.ZrResourcesManager;

namespace Sunacre.Framework.Tests.Res;

/// <summary>The facade over games: name checks, separate games, the global preloader, missing configurations, development mode.</summary>
public sealed class ZrResourcesManagerTests : IDisposable
{
    private readonly ResWorld world = new();

    public ZrResourcesManagerTests()
    {
        ZrLogic.ZrAppConst.PersistentDataPath = world.DataRoot;
        ZrLogic.ZrAppConst.StreamPath = world.PackageRoot;
    }

    public void Dispose()
    {
        Facade.Instance.UnLoadAll();
        // This is the ZrRes class of the same name, not the facade; it is set back to true because
        // the development mode test leaves it on false.
        ZrRes.ZrResourcesManager.Instance.Initialize(true);
        world.Dispose();
    }

    [Fact]
    public void Initialize_SetsTheRootsAndLogsTheModeWhateverTheLevel()
    {
        // ResWorld has already set this root, so it is cleared to prove that Initialize fills it
        // in.
        ZrResConfig.StreamPath = "";
        var level = ZrBaseLogger.level;
        // The mode line must appear even with logging off. The level is static, so it is restored
        // even when Initialize throws.
        ZrBaseLogger.level = LogLevel.Off;
        try { Facade.Instance.Initialize(true); }
        finally { ZrBaseLogger.level = level; }
        Assert.Equal(world.PackageRoot, ZrResConfig.StreamPath);
        Assert.Contains(world.Log.Lines, l => l == "<color=#FF0000FF>================>ResourcesManager.Initialize,isReleaseVer:True</color>");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyGameName_IsRefusedWithTheErrorAndNothingRuns(string? game)
    {
        Facade.Instance.Initialize(true);
        Assert.Null(Facade.Instance.LoadAsset(game!, "Wheat"));
        var called = false;
        Facade.Instance.LoadAssetAsync(game!, "Wheat", (_, _) => called = true);
        Assert.False(Facade.Instance.HaveAsset(game!, "Wheat"));
        Assert.False(called);
        // One error for each of the three calls; the asynchronous one does not run its callback at
        // all, not even with null.
        Assert.Equal(3, world.Errors.Count(e => e == "CheckGame error:game is empty!"));
    }

    [Fact]
    public void TwoGames_HaveTheirOwnConfigurations_UnloadingOneKeepsTheOther_UnLoadAllClosesEverything()
    {
        world.PackConfig("Farm", new() { ["farm/crops"] = ["Wheat"] });
        world.PackConfig("Fish", new() { ["fish/pond"] = ["Carp"] });
        Facade.Instance.Initialize(true);
        Assert.False(Facade.Instance.HaveAsset("Farm", "Wheat")); // no loader for the game yet
        var wheat = Facade.Instance.LoadAsset<TextAsset>("Farm", "Wheat");
        var carp = Facade.Instance.LoadAsset<TextAsset>("Fish", "Carp");
        Assert.True(Facade.Instance.HaveAsset("Farm", "Wheat"));
        Assert.False(Facade.Instance.HaveAsset("Farm", "Carp"));
        // Carp exists, but only in the configuration of Fish, so asking Farm for it finds nothing.
        Assert.Null(Facade.Instance.LoadAsset("Farm", "Carp"));

        Facade.Instance.UnLoadGame("Farm");
        Assert.False(EngineObject.IsAlive(wheat));
        Assert.True(EngineObject.IsAlive(carp));

        // Farm is loaded again so that UnLoadAll has bundles of two games to close.
        Facade.Instance.LoadAsset<TextAsset>("Farm", "Wheat");
        Facade.Instance.UnLoadAll();
        Assert.Empty(ZrABManager.Instance.Loaders);
        Assert.Empty(Bundle.OpenBundles);
        Assert.False(EngineObject.IsAlive(carp));
    }

    [Fact]
    public void GlobalPreload_ProgressCountsEachCompletion_CallbackOnceAfterTheLast_FailuresIncluded()
    {
        world.PackConfig("GameCore", new() { ["gamecore/text"] = ["a", "b", "c", "missing"] });
        // Overwrites the bundle PackConfig just wrote, leaving out "missing": the configuration
        // still lists that asset, so its load starts and fails.
        world.Pack("gamecore/text.ab", ["a", "b", "c"]);
        new BundleWriter("gamecore/zrresconfigs-init").AddRecord(new ZrStringArrayConfig { Name = "InitResConfig", Configs = ["a", "b", "c", "missing"] }, "InitResConfig")
            .Write(world.PackageRoot + "gamecore/init.ab");
        // The list of names to preload sits in a bundle PackConfig knew nothing about, so it is
        // entered in the configuration before anything is loaded.
        AddToConfig("InitResConfig", "gamecore/init");
        Facade.Instance.Initialize(true);

        var preload = new ZrLogic.ZrGlobalResLoader();
        var calls = 0;
        preload.LoadGlobalRes(() => calls++);
        Assert.Equal(0f, preload.Progress);
        // A second use of each name joins its record and is called right after the preloader's callback.
        var seen = new List<float>();
        foreach (var name in new[] { "a", "b", "c", "missing" })
            Facade.Instance.LoadAssetAsync("GameCore", name, (_, _) => seen.Add(preload.Progress));
        world.RunUntil(() => preload.IsLoadFinish);
        // Four names make each completion worth a quarter, the failed one included. The values are
        // sorted because the order of completion is not what is tested.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen.Order());
        // Gives back the uses this test took itself, so the three records left on the bundle
        // belong to the preloader.
        foreach (var name in new[] { "a", "b", "c" }) Facade.Instance.UnLoadAsset("GameCore", name);
        Assert.Equal(1, calls);
        Assert.Contains(null, preload.ResList);

        var text = ZrABManager.Instance.Loaders["gamecore/text.ab"];
        Assert.Equal(3, text.RefResDataList.Count);
        preload.UnLoadGlobalRes();
        Assert.Empty(text.RefResDataList);
    }

    /// <summary>
    /// Registers one more asset in the GameCore configuration by reading the packed record,
    /// extending its lists and writing it back to the same file.
    /// </summary>
    private void AddToConfig(string asset, string bundle)
    {
        var file = world.PackageRoot + "gamecore/zrresconfigs.ab";
        var b = Bundle.Open(file)!;
        var config = b.LoadAsset<ZrResourcePathConfig>("ResourcePathConfig")!;
        b.Unload(true);
        config.resAbNameList.Add(bundle);
        // The index points at the bundle name appended just before, the last in the list: with one
        // bundle already at 0, the new one gets 1.
        config.resInfoList.Add(new ResPathInfo(asset, ".json", 0, config.resAbNameList.Count - 1));
        new BundleWriter("gamecore/zrresconfigs").AddRecord(config, "ResourcePathConfig").Write(file);
    }

    [Fact]
    public void MissingConfigurationBundle_OneErrorNamingTheFile_EveryLoadAnswersNone()
    {
        Facade.Instance.Initialize(true);
        Assert.Null(Facade.Instance.LoadAsset("Orchard", "Apple"));
        // A marker value tells a callback that delivered null from one that never ran.
        object? answer = "unset";
        Facade.Instance.LoadAssetAsync("Orchard", "Pear", (_, a) => answer = a);
        Assert.Null(answer);
        Assert.False(Facade.Instance.HaveAsset("Orchard", "Apple"));
        // The two loads and the HaveAsset query together give a single error, so the failure is
        // not reported again per call.
        var error = Assert.Single(world.Errors, e => e.Contains("Orchard"));
        Assert.Contains(world.PackageRoot + "orchard/zrresconfigs.ab", error);
        Assert.Empty(ZrABManager.Instance.Loaders);
    }

    [Fact]
    public void WritableCopy_WinsOverThePackageCopy()
    {
        world.PackConfig("Farm", new() { ["farm/crops"] = ["Wheat"] });
        Facade.Instance.Initialize(true);
        Assert.Equal("farm/crops.ab:Wheat", Facade.Instance.LoadAsset<TextAsset>("Farm", "Wheat")!.Text);
        // Closes the package copy, so the next load has to look the path up again and can find the
        // writable file.
        Facade.Instance.UnLoadAll();
        world.Pack("farm/crops.ab", ["Wheat"], writable: true, tag: "downloaded");
        Assert.Equal("downloaded:Wheat", Facade.Instance.LoadAsset<TextAsset>("Farm", "Wheat")!.Text);
        Assert.Equal(world.DataRoot + "farm/crops.ab", ZrPathHelper.GetFullPath("farm/crops.ab"));
    }

    [Fact]
    public void DevelopmentMode_ReadsStraightFromTheContentFolderThroughThePackConfiguration()
    {
        var root = Path.Combine(world.Root, "content");
        Directory.CreateDirectory(Path.Combine(root, "farm", "text"));
        // The first bundle takes its assets by pattern, so hello.txt is loaded as "hello"; the
        // second gives list.json the name "Init" and a record class.
        File.WriteAllText(Path.Combine(root, "pack.json"), """
            { "game": "Farm", "content": "farm", "bundles": [
              { "name": "text", "files": ["text/*.txt"] },
              { "name": "cfg", "assets": [ { "file": "list.json", "name": "Init", "type": "record", "metadata": { "class": "ZrCore.ZrStringArrayConfig" } } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "farm", "text", "hello.txt"), "hello, farm");
        File.WriteAllText(Path.Combine(root, "farm", "list.json"), """{ "Configs": ["hello"] }""");
        ZrDevResLoader.ContentRoot = root;
        try
        {
            Facade.Instance.Initialize(false);
            var hello = Facade.Instance.LoadAsset<TextAsset>("Farm", "hello");
            Assert.Equal("hello, farm", hello!.Text);
            Assert.Equal(["hello"], Facade.Instance.LoadAsset<ZrStringArrayConfig>("Farm", "Init")!.Configs);
            Assert.True(Facade.Instance.HaveAsset("Farm", "hello"));
            Assert.Null(Facade.Instance.LoadAsset("Farm", "nothing"));

            // Edits show on the next load after the last use is given back.
            Assert.Same(hello, Facade.Instance.LoadAsset<TextAsset>("Farm", "hello"));
            // Two loads returned the same object, so it takes two unloads before it is destroyed
            // and the edited file is read.
            Facade.Instance.UnLoadAsset("Farm", "hello");
            Facade.Instance.UnLoadAsset("Farm", "hello");
            Assert.False(EngineObject.IsAlive(hello));
            File.WriteAllText(Path.Combine(root, "farm", "text", "hello.txt"), "edited");
            Assert.Equal("edited", Facade.Instance.LoadAsset<TextAsset>("Farm", "hello")!.Text);
            Assert.Empty(ZrABManager.Instance.Loaders);
        }
        finally { ZrDevResLoader.ContentRoot = "game"; }
    }
}
