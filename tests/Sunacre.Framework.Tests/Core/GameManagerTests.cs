/*
 * Drives the global event bus through ZrGameManager by stepping a headless player, with two passes
 * of the bus per frame. Handlers made by Track write their name and first argument to one list,
 * which the tests compare in order. The bus is shared by the whole process, so setup clears it
 * before creating the manager and Dispose removes what a test has left.
 */
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Core;

/// <summary>The global bus driven by the frame loop: two passes per frame.</summary>
public sealed class GameManagerTests : IDisposable
{
    private readonly HeadlessPlayer player = new();
    private readonly List<ZrGameEventHandler> frameEvents = [];
    private readonly List<string> calls = [];

    public GameManagerTests()
    {
        // The player field is initialised before this body runs, so the manager is created in the
        // new player's world; without it no one would run the passes.
        ZrGlobalEvent.dispose();
        _ = ZrGameManager.Instance;
    }

    public void Dispose()
    {
        // Disposing the bus keeps its frame events, so each tracked handler is removed by itself;
        // otherwise it would go on running in later tests.
        foreach (var h in frameEvents) ZrGlobalEvent.removeUpdateEvent(h);
        ZrGlobalEvent.dispose();
    }

    private ZrGameEventHandler Track(string name, Action? then = null)
    {
        ZrGameEventHandler h = args => { calls.Add(args.Length == 0 ? name : name + args[0]); then?.Invoke(); };
        frameEvents.Add(h);
        return h;
    }

    [Fact]
    public void EachFrame_RunsTwoPasses()
    {
        ZrGlobalEvent.addUpdateEvent(Track("F"), -1);
        ZrGlobalEvent.addUpdateEvent(Track("C"), 3);
        player.Step();
        // The count is one of passes, not frames: 3 is used up in the first pass of the second
        // frame.
        Assert.Equal(["F", "C3", "F", "C2"], calls);
        calls.Clear();
        player.Step();
        Assert.Equal(["F", "C1", "F"], calls);
    }

    [Fact]
    public void EventQueuedInTheFirstPass_IsDeliveredByTheSecondPassOfTheSameFrame()
    {
        ZrGlobalEvent.add("hello", Track("H"), false);
        var queued = false;
        ZrGlobalEvent.addUpdateEvent(Track("Q", () =>
        {
            // The handler is registered with a count of 1 and queues one event; the second pass of
            // the same frame delivers it.
            if (queued) return;
            queued = true;
            ZrGlobalEvent.dispatchAsync("hello", ["!"]);
        }), 1);
        player.Step();
        Assert.Equal(["Q1", "H!"], calls);
    }

    [Fact]
    public void FailureInTheFirstPass_IsLoggedWithTheObject_SecondPassSkipped_NextFrameNormal()
    {
        using var log = new LogCapture();
        var fail = true;
        // The flag is cleared before the throw, so X fails only once and the next frame shows
        // normal running.
        ZrGlobalEvent.addUpdateEvent(Track("X", () => { if (fail) { fail = false; throw new InvalidOperationException("pass boom"); } }), -1);
        ZrGlobalEvent.addUpdateEvent(Track("Y"), -1);
        var other = new SceneObject("Other").AddComponent<FrameCounter>();

        player.Step();
        Assert.Equal(["X"], calls);
        var error = Assert.Single(log.Errors);
        Assert.Contains("pass boom", error);
        Assert.Contains("ZrLogic.ZrGameManager", error);
        // The failure stays within the manager: another object still gets its call in the same
        // frame.
        Assert.Equal(1, other.Frames);

        calls.Clear();
        player.Step();
        Assert.Equal(["X", "Y", "X", "Y"], calls);
    }

    [Fact]
    public void LuaEvents_FirstIsUseOnce_SecondStays()
    {
        ZrGlobalEvent.AddLuaEvent("e", Track("A"));
        ZrGlobalEvent.AddLuaEvent("e", Track("B"));
        ZrGlobalEvent.DispatchLuaEvent("e", []);
        ZrGlobalEvent.DispatchLuaEvent("e", []);
        // The calls ask for no use-once flag, yet the outcome is that of two use-once
        // registrations for one id: only the first is dropped after firing.
        Assert.Equal(["A", "B", "B"], calls);
    }

    [Fact]
    public void AddLuaEvent_WithoutHandler_WritesTheErrorAndRegistersNothing()
    {
        using var log = new LogCapture();
        ZrGlobalEvent.AddLuaEvent("e", null!);
        Assert.Equal(["AddLuaEvent Failed! Invalid Handler"], log.Errors);
        Assert.False(ZrGlobalEvent.hasEvent("e"));
    }

    [Fact]
    public void Reset_DropsRegistrations_FrameEventsGoOn()
    {
        ZrGlobalEvent.add("e", Track("A"), false);
        ZrGlobalEvent.addUpdateEvent(Track("F"), -1);
        ZrGameManager.Instance.Reset();
        player.Step();
        Assert.False(ZrGlobalEvent.hasEvent("e"));
        Assert.Equal(["F", "F"], calls);
    }

    [Fact]
    public void UpdateAction_CollectsCallablesButTheLoopLeavesItAlone()
    {
        var gm = ZrGameManager.Instance;
        var called = 0;
        Action a = () => called++;
        gm.AddUpdateEvent(a, 5);
        gm.AddUpdateEvent(null!, 1);
        player.RunFrames(3);
        Assert.Equal(0, called);
        // The null action added nothing. The handler is collected without being called, in spite
        // of its count of 5.
        Assert.Single(gm.UpdateAction!.GetInvocationList());
        gm.RemoveUpdateEvent(a);
        // Removing the last handler of a delegate leaves null, not an empty list.
        Assert.Null(gm.UpdateAction);
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }
}
