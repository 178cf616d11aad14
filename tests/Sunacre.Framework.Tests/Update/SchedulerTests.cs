/*
 * Tests the download queue of ZrResourceDownloadManager, and the counters of ZrUpdateProgress,
 * without the update flow around them. Queue holds each file's response on the host, so a test
 * decides with Release when transfers may end and can look at the queue in between. Frames must be
 * stepped for the manager to start requests and deliver callbacks, which are logged as text in
 * events. Since transfers run side by side, the tests avoid relying on which of the running ones
 * ends first.
 */
using Sunacre.Engine;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

public sealed class SchedulerTests : IDisposable
{
    private readonly UpdateWorld world = new();
    private readonly FaultHost host = new();
    private readonly List<string> events = [];

    public SchedulerTests()
    {
        for (var i = 0; i < 6; i++) host.Put($"f{i}", new byte[1000 + i]);
    }

    public void Dispose()
    {
        // Lets go of responses still held, such as the f1 queued at the end of the first test,
        // before the host shuts down.
        host.Release(100);
        host.Dispose();
        world.Dispose();
    }

    private static ZrResourceDownloadManager Mgr => ZrResourceDownloadManager.Instance;

    /// <summary>
    /// The name must be a letter followed by a number, because the expected size is worked out from
    /// it: f3 is 1000 + 3 bytes, as the constructor hosts it.
    /// </summary>
    private void Queue(string file, string tag = "")
    {
        host.Inject(file, new Fault(FaultKind.Hold, Times: 100));
        Mgr.StartDownload(file, host.BaseUrl, "dl/", 1000 + int.Parse(file[1..]), "",
            (f, p) => events.Add($"{tag}progress {f} {p.Size}"), (f, ok) => events.Add($"{tag}finish {f} {ok}"), "");
    }

    [Fact]
    public void FiveFiles_ThreeAtOnce_InQueueOrder_WithAFinalProgressBeforeEachFinish()
    {
        for (var i = 0; i < 5; i++) Queue($"f{i}");
        Queue("f0", "second ");  // already queued: ignored, the first callbacks stay
        world.Player.Step();
        host.WaitForRequests(3);
        // Sorted, because three requests sent together may reach the host in any order.
        Assert.Equal(["f0", "f1", "f2"], host.Requests.Select(r => r.Path).Order());

        host.Release(1);
        world.RunUntil(() => events.Any(e => e.StartsWith("finish")), "first finish");
        // One release frees whichever of the three the host lets go, so the name is read from the
        // event. If that is f2, the event just before must be "progress f2 1002", its full size.
        var done = events.First(e => e.StartsWith("finish")).Split(' ')[1];
        var before = events[events.IndexOf($"finish {done} True") - 1];
        Assert.Equal($"progress {done} {1000 + int.Parse(done[1..])}", before);
        // The freed slot is refilled on the next frame, by the first waiting request.
        world.Player.Step();
        host.WaitForRequests(4);
        Assert.Equal("f3", host.Requests.Last().Path);

        host.Release(10);
        world.RunUntil(() => events.Count(e => e.StartsWith("finish")) == 5, "five finishes");
        Assert.DoesNotContain(events, e => e.StartsWith("second"));
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(Mgr.IsDownloadSuccess($"f{i}")));
        Assert.Equal(new byte[1003], File.ReadAllBytes(world.DataRoot + "dl/f3"));
        Assert.False(Mgr.IsDownloadSuccess("never"));
        Assert.False(Mgr.IsFinishDownload("never"));
        // Queuing again forgets the recorded outcome.
        Queue("f1");
        // f1 succeeded above and its new transfer is held, so false here can only mean that the
        // old outcome was dropped.
        Assert.False(Mgr.IsFinishDownload("f1"));
    }

    [Fact]
    public void NetworkLost_WaitingRequestsFailAtOnce_RunningOnesReportWhenTheyEnd()
    {
        for (var i = 0; i < 5; i++) Queue($"f{i}");
        world.Player.Step();
        host.WaitForRequests(3);
        // Changes only the reachability the game sees; the local host still answers, so the three
        // running transfers can succeed later.
        Application.OverrideReachability(NetworkReachability.None);
        world.Player.Step();
        Assert.Equal(["finish f3 False", "finish f4 False"], events.Where(e => e.StartsWith("finish")));
        // The callback did report a failure, yet the manager keeps no outcome for f3, so
        // IsFinishDownload cannot tell it from a file never queued.
        Assert.False(Mgr.IsFinishDownload("f3"));   // cancelled requests are not recorded

        host.Release(3);
        world.RunUntil(() => events.Count(e => e.StartsWith("finish")) == 5, "running ones end");
        Assert.True(Mgr.IsDownloadSuccess("f0"));
        Assert.Equal(0, Mgr.Count);
    }

    [Fact]
    public void CarrierNetwork_CancelsWaitingUnlessAllowed()
    {
        Application.OverrideReachability(NetworkReachability.Carrier);
        Queue("f0");
        world.Player.Step();
        // The full event list has one entry: f0 was cancelled while waiting and made no progress.
        Assert.Equal(["finish f0 False"], events);
        Mgr.allowDowloadFromWWAN = true;
        Assert.True(Mgr.IsNetworkReachable);
        Queue("f1");
        host.Release(1);
        world.RunUntil(() => events.Contains("finish f1 True"), "carrier download");
    }

    [Fact]
    public void UpdateProgress_FractionAndCounts()
    {
        var p = new ZrUpdateProgress { Size = 10, TotalNum = 2 };
        // With TotalSize still 0 the fraction is 0 rather than a division by zero; with 4 it
        // becomes 10 / 4 = 2.5.
        Assert.Equal(0, p.Progress);
        p.TotalSize = 4;
        Assert.Equal(2.5f, p.Progress);   // not clamped
        p.SuccessNum = 1;
        p.FailedNum = 1;
        // One success and one failure account for both files, so the run is finished, but the
        // failure keeps it from being a success.
        Assert.True(p.IsFinish);
        Assert.False(p.IsSuccess);
        p.LoadSpeed = 3;
        p.Reset();
        // Reset clears the counts and sizes but leaves LoadSpeed at 3.
        Assert.Equal((0, 0, 0, 0L, 0L, 3f), (p.SuccessNum, p.FailedNum, p.TotalNum, p.Size, p.TotalSize, p.LoadSpeed));
    }
}
