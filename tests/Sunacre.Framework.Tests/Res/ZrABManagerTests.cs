/*
 * Pins down how ZrABManager shares loaders by path, opens dependencies, runs down a loader's life
 * and closes queued bundles one per frame. Each test gets a fresh ResWorld with FakeBundles as its
 * backend, so synchronous opens answer at once and asynchronous ones wait for Finish. Time moves
 * only when a test steps the player's frames; sweeps come either from those frames after Init or
 * from direct UpdateABs calls. Results are read from loader states and from the fake's Opened and
 * Closed lists.
 */
using Sunacre.Engine;
using ZrRes;
using static Sunacre.Framework.Tests.Res.FakeBundles;

namespace Sunacre.Framework.Tests.Res;

/// <summary>Sharing, dependency order, life and sweep, and the unload queue, on bundles whose opens the test finishes.</summary>
public sealed class ZrABManagerTests : IDisposable
{
    private readonly FakeBundles fake;
    private readonly ResWorld world;

    public ZrABManagerTests()
    {
        // The world comes first: its constructor sets the current backend itself, which would
        // overwrite the fake, and the fake needs its package root.
        world = new ResWorld();
        fake = new FakeBundles(world.PackageRoot);
        ZrBundleBackend.Current = fake;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a configuration holding only dependencies, one row per bundle; the name, bundle and
    /// asset tables stay empty.
    /// </summary>
    private static ZrResourcePathConfig Config(params (string bundle, string[] deps)[] rows)
    {
        var config = new ZrResourcePathConfig();
        config.Initialize([], [], [], rows.ToDictionary(r => r.bundle, r => new AssetBundleInfo(r.bundle, r.deps)));
        // The lookup maps are built when the record is read, as from its bundle.
        return RecordAsset.FromJson<ZrResourcePathConfig>("ResourcePathConfig", config.ToJson());
    }

    [Fact]
    public void LoadAB_MixedCaseAndLowerCase_SameLoader()
    {
        fake.Add("ui/main.ab");
        var a = world.Manager.LoadAB("UI/Main.ab", null);
        var b = world.Manager.LoadAB("ui/main.ab", null);
        Assert.Same(a, b);
        Assert.Equal("ui/main.ab", a.Path);
        Assert.Single(fake.Opened);
    }

    [Fact]
    public void LoadAB_Synchronous_OpensBundleBeforeDependenciesAndLinksBothWays()
    {
        fake.Add("a.ab"); fake.Add("b.ab"); fake.Add("c.ab");
        var config = Config(("a.ab", ["b.ab", "c.ab"]));
        var a = world.Manager.LoadAB("a.ab", config);
        Assert.Equal(["a.ab", "b.ab", "c.ab"], fake.Opened);
        Assert.Equal(ZrABLoaderState.Success, a.AbLoaderState);
        Assert.Equal(["b.ab", "c.ab"], a.DependenceList.Select(d => d.Path));
        Assert.All(a.DependenceList, d => Assert.Same(a, Assert.Single(d.ReferenceList)));
        // b.ab has no use of its own; the reference from a.ab alone keeps it from being free.
        Assert.False(a.DependenceList[0].IsFree);
    }

    [Fact]
    public void LoadABAsyn_RequestsAllDependenciesInOneFrame_OpensBundleOnlyWhenAllFinished()
    {
        fake.Add("a.ab"); fake.Add("b.ab"); // c.ab is missing: its failure still counts as finished
        var config = Config(("a.ab", ["b.ab", "c.ab"]));
        ZrABLoader? done = null;
        var a = world.Manager.LoadABAsyn("a.ab", l => done = l, config);
        // Unlike the synchronous path, a.ab is not requested yet, although it is the bundle that
        // was asked for.
        Assert.Equal(["b.ab", "c.ab"], fake.Opened);

        fake.Finish("b.ab");
        world.Player.RunFrames(3);
        // b.ab is done but c.ab is not, so further frames must not open a.ab.
        Assert.DoesNotContain("a.ab", fake.Opened);

        fake.Finish("c.ab");
        world.Player.RunFrames(2);
        Assert.Equal(["b.ab", "c.ab", "a.ab"], fake.Opened);
        Assert.Equal(ZrABLoaderState.Loading, a.AbLoaderState);
        Assert.Null(done);

        fake.Finish("a.ab");
        world.Player.RunFrames(2);
        Assert.Same(a, done);
        Assert.Equal(ZrABLoaderState.Success, a.AbLoaderState);
        // A failed dependency does not fail its dependent: c.ab ends as Failed while a.ab ends as
        // Success with full progress.
        Assert.Equal(ZrABLoaderState.Failed, a.DependenceList[1].AbLoaderState);
        Assert.Equal(1f, a.Progress);
    }

    [Fact]
    public void LoadABAsyn_JoinWhileLoading_CallbacksRunOnceInOrder_AndFinishedIsServedAtOnce()
    {
        fake.Add("a.ab");
        var calls = new List<string>();
        var first = world.Manager.LoadABAsyn("a.ab", _ => calls.Add("first"), null);
        // The different case still joins the loader in progress, so one Finish serves both
        // callbacks.
        var second = world.Manager.LoadABAsyn("A.ab", _ => calls.Add("second"), null);
        Assert.Same(first, second);
        fake.Finish("a.ab");
        world.Player.RunFrames(3);
        Assert.Equal(["first", "second"], calls);

        // No frame is stepped before the next assertion, so the callback must run inside this
        // call.
        world.Manager.LoadABAsyn("a.ab", _ => calls.Add("third"), null);
        Assert.Equal(["first", "second", "third"], calls);
        Assert.Single(fake.Opened);
    }

    [Fact]
    public void LoadAB_EmptyFullPath_GoesToFailedLoadersAndIsAnsweredAtOnce()
    {
        ZrResConfig.StreamPath = "";
        var calls = 0;
        var loader = world.Manager.LoadABAsyn("", _ => calls++, null);
        Assert.Equal(ZrABLoaderState.Failed, loader.AbLoaderState);
        Assert.Same(loader, world.Manager.FailedLoaders[""]);
        // The repeated requests get the stored failed loader back, and the first callback is not
        // run again.
        Assert.Same(loader, world.Manager.LoadABAsyn("", null, null));
        Assert.Same(loader, world.Manager.LoadAB("", null));
        Assert.Equal(1, calls);
        Assert.Empty(fake.Opened);

        world.Manager.ClearFailedDic();
        Assert.Empty(world.Manager.FailedLoaders);
        Assert.Equal(ZrABLoaderState.Release, loader.AbLoaderState);
    }

    [Fact]
    public void SharedDependency_HasTwoReferences_AndClosesOnlyAfterBothDependents()
    {
        fake.Add("a.ab"); fake.Add("b.ab"); fake.Add("shared.ab");
        var config = Config(("a.ab", ["shared.ab"]), ("b.ab", ["shared.ab"]));
        world.Manager.LoadAB("a.ab", config);
        // The only dependency of b.ab is the loader that a.ab already holds, now with one
        // reference from each.
        var shared = world.Manager.LoadAB("b.ab", config).DependenceList[0];
        Assert.Equal(2, shared.ReferenceList.Count);

        world.Manager.UnLoadAB("a.ab", true);
        // a.ab has let go, but b.ab still refers to shared.ab when unused bundles are collected,
        // which keeps it out of this round.
        world.Manager.UnLoadUnUseABs();
        world.Player.RunFrames(5);
        Assert.True(world.Manager.Loaders.ContainsKey("shared.ab"));
        Assert.DoesNotContain("shared.ab", fake.Closed);

        world.Manager.UnLoadAB("b.ab", true);
        world.Manager.UnLoadUnUseABs();
        world.Player.RunFrames(2);
        Assert.Contains("shared.ab", fake.Closed);
        Assert.Empty(world.Manager.Loaders);
    }

    [Fact]
    public void Sweep_FreeBundleIsQueuedByFifthSweepAndClosedNextFrame()
    {
        fake.Add("a.ab");
        world.Manager.Init();
        var a = world.Manager.LoadAB("a.ab", null);
        // Each sweep takes one from a free bundle's life. It starts at 5, so four sweeps leave 1
        // and nothing is queued; the fifth brings it to 0.
        world.RunSweeps(4);
        Assert.Equal(1, a.LifeTime);
        Assert.Equal(0, world.Manager.UnloadQueueCount);

        // Frame by frame up to the fifth sweep: it queues, the next frame closes.
        Assert.True(world.Player.RunUntil(() => world.Manager.UnloadQueueCount == 1, 40));
        Assert.Empty(fake.Closed);
        world.Player.Step();
        Assert.Equal(["a.ab"], fake.Closed);
        Assert.Equal(ZrABLoaderState.Release, a.AbLoaderState);
    }

    [Fact]
    public void Sweep_PendingAssetLoad_KeepsBundleOpenUntilItLands()
    {
        fake.Add("a.ab", "hay");
        fake.HoldAssetLoads = true;
        world.Manager.Init();
        var a = world.Manager.LoadAB("a.ab", null);
        object? got = null;
        var called = false;
        // The load is held by the fake, and while it is pending the loader does not count as free,
        // so sweeps leave it alone.
        a.LoadResAsyn<object>("hay", x => { called = true; got = x; });

        // A slow device: far more than the bundle's life passes before the load lands.
        world.RunSweeps(12);
        Assert.Empty(fake.Closed);
        Assert.False(a.IsFree);

        fake.LandAssetLoads();
        // Landing only marks the load as done; the callback is delivered when a frame runs.
        world.Player.Step();
        Assert.True(called);
        Assert.NotNull(got);
        Assert.True(a.IsFree);
    }

    [Fact]
    public void Sweep_BundleAskedForAgainWhileQueued_IsDroppedFromTheQueueAndStaysOpen()
    {
        fake.Add("a.ab");
        var a = world.Manager.LoadAB("a.ab", null);
        // Calling the sweep directly runs no frames, so the bundle reaches the queue but is not
        // closed yet.
        for (var i = 0; i < 5; i++) world.Manager.UpdateABs();
        Assert.Equal(1, world.Manager.UnloadQueueCount);
        // Asking again puts the life back to 5, and the next frame then discards the queue entry
        // instead of closing the bundle.
        world.Manager.LoadAB("a.ab", null);
        world.Player.Step();
        Assert.Equal(0, world.Manager.UnloadQueueCount);
        Assert.Empty(fake.Closed);
        Assert.Equal(5, a.LifeTime);
    }

    [Fact]
    public void UnLoadUnUseABs_TenBundles_CloseOnePerFrame_AndRepeatedCallsQueueEachOnce()
    {
        for (var i = 0; i < 10; i++) { fake.Add($"b{i}.ab"); world.Manager.LoadAB($"b{i}.ab", null); }
        world.Manager.UnLoadUnUseABs();
        world.Manager.UnLoadUnUseABs();
        Assert.Equal(10, world.Manager.UnloadQueueCount);
        for (var frame = 1; frame <= 10; frame++)
        {
            world.Player.Step();
            Assert.Equal(frame, fake.Closed.Count);
        }
        // One frame more than there are bundles: a duplicate entry from the second call would show
        // up as an extra close.
        world.Player.Step();
        Assert.Equal(10, fake.Closed.Count);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"b{i}.ab"), fake.Closed);
    }

    [Fact]
    public void UnloadQueue_EntryOfAClosedLoader_NeverClosesTheLoaderWhenReusedForAnotherPath()
    {
        fake.Add("a.ab"); fake.Add("b.ab");
        var a = world.Manager.LoadAB("a.ab", null);
        world.Manager.UnLoadUnUseABs();
        // Closes the loader at once while its entry from the previous call is still in the queue.
        world.Manager.UnLoadAB("a.ab", true);
        var b = world.Manager.LoadAB("b.ab", null);
        Assert.Same(a, b); // the pooled object came back for the new path
        // With no life left, b looks ready to close, so a stale entry matched by object alone
        // would close it.
        b.LifeTime = 0;
        world.Player.RunFrames(3);
        Assert.Equal(ZrABLoaderState.Success, b.AbLoaderState);
        Assert.Equal(["a.ab"], fake.Closed);
    }

    [Fact]
    public void GlobalBundle_IsNeverQueued_ButExplicitUnloadAndUnLoadAllCloseIt()
    {
        fake.Add("g.ab"); fake.Add("h.ab");
        world.Manager.LoadAB("g.ab", null).IsGlobal = true;
        world.Manager.LoadAB("h.ab", null).IsGlobal = true;
        // Eight sweeps are more than the five that would quey an ordinary free bundle.
        for (var i = 0; i < 8; i++) world.Manager.UpdateABs();
        world.Manager.UnLoadUnUseABs();
        Assert.Equal(0, world.Manager.UnloadQueueCount);

        // A direct unload closes g.ab despite its global mark, and UnLoadAll then closes h.ab.
        world.Manager.UnLoadAB("g.ab", true);
        world.Manager.UnLoadAll();
        Assert.Equal(["g.ab", "h.ab"], fake.Closed);
    }

    [Fact]
    public void UnLoadAll_DuringAsyncOpen_ReleasesLoaderNeverCallsBack_AndClosesTheLateBundle()
    {
        fake.Add("a.ab"); fake.Add("dep.ab");
        var config = Config(("a.ab", ["dep.ab"]));
        var calls = 0;
        world.Manager.Init();
        var a = world.Manager.LoadABAsyn("a.ab", _ => calls++, config);
        // With its dependency finished, a.ab requests its own open, which is left pending so that
        // UnLoadAll lands in the middle of it.
        fake.Finish("dep.ab");
        world.Player.RunFrames(2);
        Assert.Equal(ZrABLoaderState.Loading, a.AbLoaderState);

        world.Manager.UnLoadAll();
        Assert.Equal(ZrABLoaderState.Release, a.AbLoaderState);
        Assert.Empty(world.Manager.Loaders);
        // The loader is already released, so the bundle arriving now has no owner and would stay
        // open if it were not closed on arrival.
        fake.Finish("a.ab");
        world.Player.RunFrames(3);
        Assert.Equal(0, calls);
        Assert.Contains("a.ab", fake.Closed); // the open that finished after all was closed again

        // The sweep survives UnLoadAll.
        var b = world.Manager.LoadAB("dep.ab", null);
        // Five sweeps use up the life of 5, and the frames of the sixth leave time for the queued
        // close.
        world.RunSweeps(6);
        Assert.Equal(ZrABLoaderState.Release, b.AbLoaderState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CyclicDependency_FailsTheBundlesOnTheCycleWithTheCycleNamed_OthersStillOpen(bool async)
    {
        fake.Add("a.ab"); fake.Add("b.ab"); fake.Add("top.ab");
        // top.ab stands outside the cycle and only depends on it: top.ab leads to a.ab, then b.ab,
        // then back to a.ab.
        var config = Config(("top.ab", ["a.ab"]), ("a.ab", ["b.ab"]), ("b.ab", ["a.ab"]));
        ZrABLoader top;
        if (async)
        {
            top = world.Manager.LoadABAsyn("top.ab", null, config);
            world.Player.Step();
            // Nothing finishes opens requested after this, so top.ab must already be pending: a.ab
            // failed without an open and counts as a finished dependency.
            fake.FinishAll();
            Assert.True(world.Player.RunUntil(() => top.IsLoadFinish, 10));
        }
        else top = world.Manager.LoadAB("top.ab", config);

        Assert.Equal(ZrABLoaderState.Success, top.AbLoaderState);
        // A loader failed by a cycle is found in Loaders, whereas one with an empty path is kept
        // in FailedLoaders.
        var a = world.Manager.Loaders["a.ab"];
        Assert.Equal(ZrABLoaderState.Failed, a.AbLoaderState);
        Assert.True(a.IsLoadFinish);
        Assert.Contains(world.Errors, e => e.Contains("a.ab -> b.ab -> a.ab"));
        Assert.DoesNotContain("a.ab", fake.Opened);
    }
}
