/*
 * Drives the engine loop frame by frame through a HeadlessPlayer and checks on which frame, and in
 * what order, lifecycle calls, coroutines, repeating calls and host messages run, and how object
 * trees are copied. The constructor makes a player with 0.05 s frames, from which the frame
 * numbers in the cases follow. Probe writes its calls to one static journal, which the constructor
 * clears before a test acts. The table-driven tests pair an action or a wait with expected text,
 * and Routine gives the coroutine tests entries stamped with the frame count.
 */
using System.Collections;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Static, so calls from several objects land in one list in the order they happen.
    /// </summary>
    public static readonly List<string> Journal = [];
    /// <summary>
    /// A public field that Instantiate carries over, which lets the journal tell a copy's calls
    /// from the first object's.
    /// </summary>
    public string Tag = "p";
    private void Note(string what) => Journal.Add($"{Tag}:{what}");
    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnFocus(bool f) => Note("focus " + f);
    protected internal override void OnPause(bool p) => Note("pause " + p);
    protected internal override void OnQuit() => Note("quit");
}

internal sealed class Thrower : Behaviour
{
    protected internal override void OnFrame() => throw new InvalidOperationException("boom");
}

/// <summary>
/// Does nothing itself; it gives coroutines and repeating calls an owner that adds no entries of
/// its own.
/// </summary>
public sealed class Host : Behaviour { }

public class PlayerLoopTests
{
    private readonly HeadlessPlayer player;
    private readonly MemoryLogSink log = new();

    public PlayerLoopTests()
    {
        player = new HeadlessPlayer(frameStep: 0.05f);
        Probe.Journal.Clear();
        Log.AddSink(log);
    }

    private static string Journal() => string.Join(" ", Probe.Journal);

    /// <summary>
    /// A row holds a name, the action and the journal expected afterwards, joined by spaces.
    /// Entries without a tag, such as "|", "alive" and "gone", are added by the action itself to
    /// mark a moment between calls.
    /// </summary>
    public static TheoryData<string, Action<HeadlessPlayer>, string> LifecycleCases => new()
    {
        {
            "added and stepped once (two fixed steps of 0.02 in 0.05)",
            p => { new SceneObject("a").AddComponent<Probe>(); p.Step(); },
            "p:created p:enabled p:started p:fixed p:fixed p:frame p:after"
        },
        {
            "added on an inactive object: nothing until activated",
            p =>
            {
                // The object is inactive before the component is added, so the marker comes first
                // and the created call follows only on activation.
                var o = new SceneObject("a"); o.SetActive(false);
                o.AddComponent<Probe>(); Probe.Journal.Add("|"); o.SetActive(true);
            },
            "| p:created p:enabled"
        },
        {
            "disabled before its first frame starts only when enabled again",
            p =>
            {
                // A step of 0.001 s is shorter than the 0.02 s fixed step, so no "fixed" entry
                // appears. The behaviour is disabled before the first step, so that step adds
                // nothing, and "started" comes in the second one.
                var b = new SceneObject("a").AddComponent<Probe>(); b.Enabled = false; p.Step(0.001f);
                Probe.Journal.Add("|"); b.Enabled = true; p.Step(0.001f);
            },
            "p:created p:enabled p:disabled | p:enabled p:started p:frame p:after"
        },
        {
            "deactivating a parent disables the child's behaviour; destroy runs disabled then destroyed",
            p =>
            {
                // Only the parent is switched and destroyed, so the child's entries show that both
                // pass down the tree. No frame is stepped: these calls take effect at once.
                var parent = new SceneObject("parent"); var child = new SceneObject("child");
                child.Transform.SetParent(parent.Transform); child.AddComponent<Probe>();
                parent.SetActive(false); parent.SetActive(true); EngineObject.DestroyImmediate(parent);
            },
            "p:created p:enabled p:disabled p:enabled p:disabled p:destroyed"
        },
        {
            "Destroy waits for the end of the frame",
            p =>
            {
                var o = new SceneObject("a"); o.AddComponent<Probe>(); p.Step(0.001f);
                // Clearing drops the entries of the first step. The object still counts as alive
                // right after Destroy and gets one more full frame before it is disabled and
                // destroyed.
                Probe.Journal.Clear(); EngineObject.Destroy(o); Probe.Journal.Add(o.IsDestroyed ? "gone" : "alive");
                p.Step(0.001f); Probe.Journal.Add(o.IsDestroyed ? "gone" : "alive");
            },
            "alive p:frame p:after p:disabled p:destroyed gone"
        },
        {
            "focus, pause and quit notifications",
            p => { new SceneObject("a").AddComponent<Probe>(); p.SetFocus(false); p.SetPause(true); p.Stop(); },
            "p:created p:enabled p:focus False p:pause True p:quit"
        },
        {
            "a copy gets its own created call after its fields are in place",
            p =>
            {
                // AddComponent makes the created and enabled calls before the tag is assigned, so
                // they read "p". The copy already has "orig" when its created call runs.
                var o = new SceneObject("a"); o.AddComponent<Probe>().Tag = "orig";
                SceneObject.Instantiate(o);
            },
            "p:created p:enabled orig:created orig:enabled"
        },
    };

    [Theory]
    [MemberData(nameof(LifecycleCases))]
    public void Lifecycle_Sequence_CallsInOrder(string name, Action<HeadlessPlayer> act, string expected)
    {
        act(player);
        Assert.True(expected == Journal(), $"{name}\nexpected: {expected}\nactual:   {Journal()}");
    }

    [Fact]
    public void Frame_ThrowingBehaviour_IsLoggedWithObjectNameAndOthersStillRun()
    {
        // Created ahead of the Probe, so an exception that ended the frame early could keep
        // "p:frame" out of the journal.
        new SceneObject("bad object").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>();
        player.Step();
        Assert.Contains("p:frame", Probe.Journal);
        Assert.Contains(log.Entries, e => e.Severity == LogSeverity.Error && e.Text.Contains("'bad object'") && e.Text.Contains("boom"));
    }

    /// <summary>
    /// Runs up to the yield inside StartCoroutine, so "begin" has the frame count at the start and
    /// "resumed" the frame on which the wait ended. The tag separates routines that share a list.
    /// </summary>
    private static IEnumerator Routine(List<string> seen, object wait, string tag)
    {
        seen.Add($"{tag}:begin@{Time.FrameCount}");
        yield return wait;
        seen.Add($"{tag}:resumed@{Time.FrameCount}");
    }

    /// <summary>
    /// Exposes Finish, so a test can choose the moment the operation completes.
    /// </summary>
    private sealed class Op : AsyncOperation { public void Done() => Finish(); }

    /// <summary>
    /// The waits are factories, so a wait object is made in the test body, after the constructor
    /// has made the player. The frames to run go past the expected one, so a routine that resumes
    /// early or late shows a different number.
    /// </summary>
    public static TheoryData<string, Func<object>, int, string> WaitCases => new()
    {
        // frames run at 0.05 s each; the coroutine starts before frame 1
        { "null waits one frame", () => null!, 3, "begin@0 resumed@1" },
        { "scaled seconds", () => new WaitSeconds(0.12f), 5, "begin@0 resumed@3" },
        { "real seconds", () => new WaitRealSeconds(0.12f), 5, "begin@0 resumed@3" },
        { "end of frame", () => WaitEndOfFrame.Instance, 2, "begin@0 resumed@1" },
        { "fixed step", () => WaitFixedStep.Instance, 2, "begin@0 resumed@1" },
        { "condition on frame count", () => new WaitUntil(() => Time.FrameCount >= 4), 6, "begin@0 resumed@4" },
        { "while condition", () => new WaitWhile(() => Time.FrameCount < 2), 6, "begin@0 resumed@2" },
        { "nested routine runs inline", () => Nested(), 3, "begin@0 resumed@1" },
    };

    private static IEnumerator Nested() { yield return null; }

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Coroutine_WaitKind_ResumesAtItsFrame(string name, Func<object> wait, int frames, string expected)
    {
        var seen = new List<string>();
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartCoroutine(Routine(seen, wait(), "c"));
        player.RunFrames(frames);
        Assert.True(expected == string.Join(" ", seen).Replace("c:", ""), $"{name}: {string.Join(" ", seen)}");
    }

    [Fact]
    public void Coroutine_TimeScaleZero_ScaledWaitNeverEndsButRealWaitDoes()
    {
        var seen = new List<string>();
        var host = new SceneObject("host").AddComponent<Host>();
        // Stops scaled time, while ten frames still add 0.5 s of real time, well past the 0.1 s
        // wait.
        Time.TimeScale = 0;
        host.StartCoroutine(Routine(seen, new WaitSeconds(0.1f), "scaled"));
        host.StartCoroutine(Routine(seen, new WaitRealSeconds(0.1f), "real"));
        player.RunFrames(10);
        Assert.DoesNotContain(seen, s => s.StartsWith("scaled:resumed"));
        Assert.Contains(seen, s => s.StartsWith("real:resumed"));
    }

    [Fact]
    public void Coroutine_WaitOnOperationAndOtherCoroutine_ResumeWhenDone()
    {
        var seen = new List<string>();
        var host = new SceneObject("host").AddComponent<Host>();
        var op = new Op();
        var first = host.StartCoroutine(Routine(seen, op, "op"));
        // Waits on the handle of the first coroutine, so it depends on the operation indirectly.
        host.StartCoroutine(Routine(seen, first, "after"));
        player.RunFrames(3);
        Assert.Equal(["op:begin@0", "after:begin@0"], seen);
        // Called between frames 3 and 4. Both routines resume on frame 4, the waiting one after
        // the one it waits for, with no extra frame between them.
        op.Done();
        player.RunFrames(2);
        Assert.Equal(["op:begin@0", "after:begin@0", "op:resumed@4", "after:resumed@4"], seen);
    }

    public static TheoryData<string, Action<Host, Coroutine>> StopCases => new()
    {
        { "StopCoroutine", (h, c) => h.StopCoroutine(c) },
        { "StopAllCoroutines", (h, _) => h.StopAllCoroutines() },
        { "owner deactivated", (h, _) => h.SceneObject.SetActive(false) },
        { "owner destroyed", (h, _) => EngineObject.DestroyImmediate(h.SceneObject) },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void Coroutine_Stopped_ContinuationNeverRuns(string name, Action<Host, Coroutine> stop)
    {
        var seen = new List<string>();
        var host = new SceneObject("host").AddComponent<Host>();
        var co = host.StartCoroutine(Routine(seen, null!, "c"));
        stop(host, co);
        // Switches a surviving owner back on, to show that a coroutine stopped by deactivation
        // does not pick up again. The pattern skips the destroyed owner.
        if (host.SceneObject is { IsDestroyed: false } o) o.SetActive(true);
        player.RunFrames(3);
        // The single entry is "begin", written before the stop; a continuation would add a second.
        Assert.True(seen.Count == 1, name);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Repeating_CallsAfterDelayThenEveryInterval()
    {
        var calls = new List<long>();
        var host = new SceneObject("host").AddComponent<Host>();
        // The 0.1 s delay is 2 frames and the 0.2 s interval 4 frames, hence calls on 2, 6 and 10.
        host.StartRepeating(() => calls.Add(Time.FrameCount), delay: 0.1f, interval: 0.2f);
        player.RunFrames(10); // 0.05 s frames
        Assert.Equal([2, 6, 10], calls);
    }

    /// <summary>
    /// Its methods are called by name through HostMessages: one takes the message text, the other
    /// has no parameter and is sent null.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];
        public void OnHostMessage(string text) => Got.Add(text);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void HostMessage_FromAnyThread_ReachesPublicMethodOnMainThreadNextFrame()
    {
        var r = new SceneObject("SDKReceiver").AddComponent<Receiver>();
        var t = new Thread(() => { HostMessages.Send("SDKReceiver", "OnHostMessage", "{\"ok\":1}"); HostMessages.Send("SDKReceiver", "Ping", null); });
        t.Start();
        // Waits until both messages are sent. The list must still be empty then, which shows that
        // Send queues the call and does not run it on the sending thread.
        Assert.True(t.Join(5000));
        Assert.Empty(r.Got);
        player.Step();
        Assert.Equal(["{\"ok\":1}", "ping"], r.Got);
        // A message to an unknown name ends in a log line on the next frame, not in an exception.
        HostMessages.Send("Nobody", "Ping", null);
        player.Step();
        Assert.Contains(log.Lines, l => l.Contains("no active object named 'Nobody'"));
    }

    /// <summary>
    /// Has one field for each kind of reference the copy must treat: an object and a behaviour
    /// inside the tree, a behaviour outside it, and a list of plain values.
    /// </summary>
    private sealed class Linked : Behaviour
    {
        public SceneObject? Other;
        public Linked? Peer;
        public Host? Outside;
        public List<int> Numbers = [1, 2];
    }

    [Fact]
    public void Instantiate_ReferencesInsideTreePointToCopies_OutsideStay()
    {
        var outside = new SceneObject("outside").AddComponent<Host>();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        // The root points at its own child twice, as object and as component, and once at an
        // object outside the tree.
        a.Other = child; a.Peer = b; a.Outside = outside;
        child.Transform.LocalPosition = new(1, 2, 3);

        var copy = SceneObject.Instantiate(root);
        var ca = copy.GetComponent<Linked>()!;
        var cchild = copy.Transform.Find("child")!.SceneObject;
        Assert.Same(cchild, ca.Other);
        Assert.Same(cchild.GetComponent<Linked>(), ca.Peer);
        Assert.Same(outside, ca.Outside);
        // The list must be a new one with equal contents, so that changing the copy's numbers
        // leaves the first object's alone.
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Equal(a.Numbers, ca.Numbers);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), cchild.Transform.LocalPosition);
    }

    [Fact]
    public void Quit_RequestStopsLoopAfterFrameWithNotifications()
    {
        new SceneObject("a").AddComponent<Probe>();
        player.Step();
        // Asked for between frames: the next frame still runs in full, making two "p:frame"
        // entries, and the other four of the five requested do not run.
        Application.Quit();
        player.RunFrames(5);
        Assert.True(player.IsStopped);
        Assert.Equal(1, Probe.Journal.Count(j => j == "p:quit"));
        Assert.Equal(2, Probe.Journal.Count(j => j == "p:frame"));
    }
}
