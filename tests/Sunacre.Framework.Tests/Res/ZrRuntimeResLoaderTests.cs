/*
 * Checks that the loader shares one counted record per asset name on top of the bundle manager.
 * Each test packs small bundles with PackFarm and then has Game point a new loader at them; that
 * order matters, because Game fails if no configuration is found. Asynchronous loads and bundle
 * closing move on when the world is run, so tests step frames or sweeps by hand. Checks look at
 * both layers: the loader's Records and FailedRecords, and the RefResDataList by which a record
 * holds its bundle. xUnit builds a new instance per test, so no world is shared.
 */
using Sunacre.Engine;
using ZrRes;

namespace Sunacre.Framework.Tests.Res;

/// <summary>Use counts, shared records, failures and late completions over bundles packed by the engine's writer.</summary>
public sealed class ZrRuntimeResLoaderTests : IDisposable
{
    private readonly ResWorld world = new();

    public void Dispose() => world.Dispose();

    private ZrRuntimeResLoader Game(string game = "Farm")
    {
        var loader = new ZrRuntimeResLoader();
        loader.Initialize(game);
        Assert.NotNull(loader.ResPathConfig);
        return loader;
    }

    /// <summary>
    /// Crops depends on base, so base stays held for as long as crops is open. Ghost has a bundle
    /// to itself, so a test can delete that file without touching the others.
    /// </summary>
    private void PackFarm() => world.PackConfig("Farm",
        new() { ["farm/crops"] = ["Wheat", "Corn"], ["farm/base"] = ["Soil"], ["farm/gone"] = ["Ghost"] },
        new() { ["farm/crops.ab"] = ["farm/base.ab"] });

    [Fact]
    public void LoadRes_ThreeLoadsTwoUnloads_KeepTheAsset_ThirdGivesItBack_BundleClosesFiveSweepsLater()
    {
        PackFarm();
        world.Manager.Init();
        var loader = Game();
        var wheat = loader.LoadRes<TextAsset>("Wheat");
        // The packed text is the bundle path, a colon and the asset name, so it also proves which
        // bundle the asset came from.
        Assert.Equal("farm/crops.ab:Wheat", wheat!.Text);
        Assert.Same(wheat, loader.LoadRes<TextAsset>("Wheat"));
        Assert.Same(wheat, loader.LoadRes<TextAsset>("Wheat"));
        var crops = world.Manager.Loaders["farm/crops.ab"];
        Assert.Equal(["Wheat"], crops.RefResDataList);
        Assert.Equal(3, loader.Records["Wheat"].RefCount);

        loader.UnLoadRes("Wheat");
        loader.UnLoadRes("Wheat");
        // Two of three uses are back, which leaves a count of 1. Seven sweeps are more than a free
        // bundle survives, so only that last use can be keeping it open.
        world.RunSweeps(7);
        Assert.True(EngineObject.IsAlive(wheat));
        Assert.Equal(ZrABLoaderState.Success, crops.AbLoaderState);

        loader.UnLoadRes("Wheat");
        Assert.False(EngineObject.IsAlive(wheat));
        Assert.Empty(crops.RefResDataList);
        Assert.False(loader.Records.ContainsKey("Wheat"));
        // Four sweeps lie inside the five-sweep delay; the two that follow make six and pass it.
        world.RunSweeps(4);
        Assert.True(world.Manager.Loaders.ContainsKey("farm/crops.ab"));
        world.RunSweeps(2);
        Assert.False(world.Manager.Loaders.ContainsKey("farm/crops.ab"));
        // Its dependency became free when it closed, and follows five sweeps after that.
        Assert.True(world.Manager.Loaders.ContainsKey("farm/base.ab"));
        world.RunSweeps(6);
        Assert.Empty(world.Manager.Loaders);
        Assert.Empty(Bundle.OpenBundles);
    }

    [Fact]
    public void LoadResAsync_TwiceBeforeTheFirstFinishes_OneBundleOneAsset_BothCallbacksInOrder_CountTwo()
    {
        PackFarm();
        var loader = Game();
        var calls = new List<(string, TextAsset?)>();
        loader.LoadRes<TextAsset>("Corn", (n, a) => calls.Add(("first", a)));
        loader.LoadRes<TextAsset>("Corn", (n, a) => calls.Add(("second", a)));
        Assert.Empty(calls);
        Assert.Single(world.Manager.Loaders, l => l.Key == "farm/crops.ab");

        // A synchronous load of the pending name answers none but still counts.
        Assert.Null(loader.LoadRes<TextAsset>("Corn"));
        world.RunUntil(() => calls.Count == 2);
        Assert.Equal(["first", "second"], calls.Select(c => c.Item1));
        Assert.Same(calls[0].Item2, calls[1].Item2);
        Assert.Equal("farm/crops.ab:Corn", calls[0].Item2!.Text);
        // Two asynchronous requests and the synchronous one that got null make three uses, while
        // the bundle below lists the name once, because the count is kept in the record.
        Assert.Equal(3, loader.Records["Corn"].RefCount);
        Assert.Equal(["Corn"], world.Manager.Loaders["farm/crops.ab"].RefResDataList);
    }

    [Fact]
    public void AsyncFailure_AnswersNoneAtOnceUntilTheFailedMapIsCleared_AndUnloadsDoNothing()
    {
        PackFarm();
        // The configuration still lists Ghost, so the failure comes from opening the bundle and
        // not from looking up the name.
        File.Delete(world.PackageRoot + "farm/gone.ab");
        var loader = Game();
        var answers = new List<object?>();
        loader.LoadRes<TextAsset>("Ghost", (_, a) => answers.Add(a));
        loader.LoadRes<TextAsset>("Ghost", (_, a) => answers.Add(a));
        world.RunUntil(() => answers.Count == 2);
        Assert.All(answers, Assert.Null);
        Assert.True(loader.FailedRecords.ContainsKey("Ghost"));

        // Now in the failed map: answered at once, without a new bundle request.
        File.Copy(world.Pack("farm/other.ab", ["Ghost"]), world.PackageRoot + "farm/gone.ab");
        // The bundle file exists again by now, so a null can only come from the failed map.
        Assert.Null(loader.LoadRes<TextAsset>("Ghost"));
        loader.LoadRes<TextAsset>("Ghost", (_, a) => answers.Add(a));
        Assert.Equal(3, answers.Count);
        loader.UnLoadRes("Ghost");
        Assert.True(loader.FailedRecords.ContainsKey("Ghost"));

        loader.ClearFailedRes();
        // The manager keeps its own loader from the failed attempt, so that goes too and the next
        // load opens the restored file. The text names farm/other.ab because the file was packed
        // under that path before it was copied.
        world.Manager.UnLoadAB("farm/gone.ab", true);
        Assert.Equal("farm/other.ab:Ghost", loader.LoadRes<TextAsset>("Ghost")!.Text);
    }

    [Fact]
    public void LateCompletion_OfARecordGivenBack_LeavesThePoolAndTheBundleUntouched()
    {
        PackFarm();
        var loader = Game();
        var called = false;
        loader.LoadRes<TextAsset>("Wheat", (_, _) => called = true);
        var record = loader.Records["Wheat"];
        // The only use is given back while the bundle is still loading: the count falls from 1 to
        // 0 and the record leaves at once, without waiting for the load.
        loader.UnLoadRes("Wheat");
        Assert.False(loader.Records.ContainsKey("Wheat"));

        // The pooled record is taken again for another name before the first load completes.
        var soil = loader.LoadRes<TextAsset>("Soil");
        Assert.Same(record, loader.Records["Soil"]);
        var crops = world.Manager.Loaders["farm/crops.ab"];
        world.RunUntil(() => crops.IsLoadFinish);
        // The extra frames give the abandoned completion time to arrive after the bundle is done;
        // without them the checks could pass too early.
        world.Player.RunFrames(5);

        Assert.False(called);
        Assert.Equal("Soil", record.Name);
        Assert.Same(soil, record.Asset);
        Assert.Equal(1, record.RefCount);
        Assert.Empty(crops.RefResDataList);
        Assert.True(crops.IsFree);
    }

    [Fact]
    public void UnknownOrNeverLoadedNames_RecordNothing_AndHaveResFollowsTheConfigurationOnly()
    {
        PackFarm();
        File.Delete(world.PackageRoot + "farm/gone.ab");
        var loader = Game();
        Assert.Null(loader.LoadRes<TextAsset>("Nope"));
        // The starting value is not null, so a null answer can be told from a callback that was
        // not called. No frame runs before the check, so the answer has to come inside the call.
        object? async = "unset";
        loader.LoadRes<TextAsset>("Nope", (_, a) => async = a);
        Assert.Null(async);
        loader.UnLoadRes("Wheat");
        Assert.Empty(loader.Records);
        Assert.Empty(world.Manager.Loaders);
        Assert.True(loader.HaveRes("Ghost")); // listed, though its bundle file is gone
        Assert.False(loader.HaveRes("Nope"));
    }

    [Fact]
    public void SynchronousMissInAnOpenBundle_IsAFinishedRecordWithoutAssetThatHoldsTheBundle()
    {
        PackFarm();
        world.Pack("farm/crops.ab", ["Wheat"]); // Corn is listed but not packed
        var loader = Game();
        Assert.Null(loader.LoadRes<TextAsset>("Corn"));
        // An asset missing from a bundle that did open counts as finished, not failed, so its use
        // must be given back with UnLoadRes like that of a successful load.
        Assert.True(loader.Records["Corn"].IsFinish);
        Assert.Equal(["Corn"], world.Manager.Loaders["farm/crops.ab"].RefResDataList);
        loader.UnLoadUnUseRes();
        Assert.True(loader.Records.ContainsKey("Corn")); // still counted
        loader.UnLoadRes("Corn");
        Assert.Empty(world.Manager.Loaders["farm/crops.ab"].RefResDataList);
    }

    [Fact]
    public void UnLoadAllRes_GivesEveryRecordBack_AndQueuesTheFreedBundles()
    {
        PackFarm();
        var loader = Game();
        loader.LoadRes<TextAsset>("Wheat");
        loader.LoadRes<TextAsset>("Wheat");
        loader.LoadRes<TextAsset>("Soil");
        // Wheat has a count of 2 here, so records are dropped whatever their count, unlike with a
        // single UnLoadRes.
        loader.UnLoadAllRes();
        Assert.Empty(loader.Records);
        world.Player.RunFrames(3);
        // The dependency was still held by the crops bundle when the queue was filled.
        Assert.Equal(["farm/base.ab"], world.Manager.Loaders.Keys);
        // With crops closed nothing holds base, so a second request finds it free and the next
        // frame closes it.
        world.Manager.UnLoadUnUseABs();
        world.Player.Step();
        Assert.Empty(world.Manager.Loaders);
        Assert.Empty(Bundle.OpenBundles);
    }

    /// <summary>
    /// The truncated row holds no bytes because the test cuts its content from the bundle that
    /// PackFarm writes.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "not a zip", "this is not a bundle at all"u8.ToArray() },
        { "truncated", [] },
        { "zip without manifest", ZipWithout() },
    };

    private static byte[] ZipWithout()
    {
        using var ms = new MemoryStream();
        // The last argument leaves the stream open after the archive is disposed. Disposal writes
        // the zip's directory, so the bytes are taken only after this block.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            using (var s = zip.CreateEntry("hello.txt").Open()) s.Write("hi"u8);
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadBundleFile_FailsTheLoaderBothWays_AndLoadsAnswerNone(string kind, byte[] bytes)
    {
        PackFarm();
        var path = world.PackageRoot + "farm/crops.ab";
        if (kind == "truncated") bytes = File.ReadAllBytes(path)[..^40];
        File.WriteAllBytes(path, bytes);
        var loader = Game();
        Assert.Null(loader.LoadRes<TextAsset>("Wheat"));
        Assert.Equal(ZrABLoaderState.Failed, world.Manager.Loaders["farm/crops.ab"].AbLoaderState);

        // Dropping both the bundle's failed loader and the asset records makes the asynchronous
        // half start anew and read the bad file itself.
        world.Manager.UnLoadAB("farm/crops.ab", true);
        loader.UnLoadAllRes();
        object? answer = "unset";
        loader.LoadRes<TextAsset>("Corn", (_, a) => answer = a);
        world.RunUntil(() => answer is not "unset");
        Assert.Null(answer);
        Assert.True(loader.FailedRecords.ContainsKey("Corn"));
    }
}
