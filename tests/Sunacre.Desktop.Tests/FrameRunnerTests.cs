/*
 * Drives FrameRunner with a HeadlessPlayer and, where needed, a scripted window, and checks the
 * notifications, end reason and frame count. The constructor puts a Recorder in the scene, which
 * logs what a behaviour receives and lets a test act inside a frame through QuitAtFrame and
 * EachFrame. The pacer's wait advances the player's own manual clock, so waiting is what moves
 * time on. Run only returns on a window close, a quit, a stop request or the frame limit, so each
 * test must arrange one of them.
 */
using Sunacre.Engine;
using Sunacre.Engine.Raylib;

namespace Sunacre.Desktop.Tests;

public sealed class FrameRunnerTests
{
    /// <summary>Records the application's notifications as they reach a behaviour.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = [];
        /// <summary>
        /// Frames count from 1, so the default of 0 never quits.
        /// </summary>
        public int QuitAtFrame;
        public Action? EachFrame;

        protected override void OnFrame()
        {
            if (Time.FrameCount == QuitAtFrame) Application.Quit();
            EachFrame?.Invoke();
        }

        protected override void OnFocus(bool hasFocus) => Events.Add($"focus:{hasFocus}");
        protected override void OnPause(bool paused) => Events.Add($"pause:{paused}");
        protected override void OnQuit() => Events.Add("quit");
    }

    /// <summary>A window whose state before frame n (from 1) is script(n).</summary>
    private sealed class ScriptedWindow(Func<int, (bool Focused, bool Minimised, bool Close)> script) : IGameWindow
    {
        private (bool Focused, bool Minimised, bool Close) state;
        public int Frames;

        /// <summary>
        /// The script is read once a frame, so the three properties agree with each other however
        /// often the runner asks.
        /// </summary>
        public void BeginFrame() => state = script(++Frames);
        public bool CloseRequested => state.Close;
        public bool IsFocused => state.Focused;
        public bool IsMinimised => state.Minimised;
    }

    private readonly HeadlessPlayer player = new();
    private readonly Recorder recorder;
    /// <summary>
    /// Frames a second, 20 ms apart at first. The pacers read it through a lambda, so a test can
    /// change it during a run.
    /// </summary>
    private int rate = 50;

    public FrameRunnerTests()
    {
        recorder = new SceneObject("Recorder").AddComponent<Recorder>();
    }

    /// <summary>
    /// A limit of 0 means no limit; such a run must end by the window, a quit or the stop function.
    /// </summary>
    private FrameRunner Runner(IGameWindow? window = null, int limit = 0, Func<bool>? stop = null) =>
        new(player, new FramePacer(player.Clock, () => rate, t => player.ManualClock.Advance(t.TotalSeconds)), window)
        {
            FrameLimit = limit,
            StopRequested = stop,
        };

    /// <summary>
    /// Each row holds a name, the (focused, minimised, close) state before each frame and the
    /// events expected. In the first, minimising at frame 2 sends both focus:False and pause:True
    /// though the window still reports focus; losing focus at frame 3 then adds nothing, and frame
    /// 4 undoes the two in reverse order.
    /// </summary>
    public static TheoryData<string, (bool, bool, bool)[], string[]> WindowScripts => new()
    {
        {
            "minimised then restored",
            [(true, false, false), (true, true, false), (false, true, false), (true, false, false)],
            ["focus:False", "pause:True", "pause:False", "focus:True", "quit"]
        },
        {
            "focus lost and back, never minimised",
            [(true, false, false), (false, false, false), (false, false, false), (true, false, false)],
            ["focus:False", "focus:True", "quit"]
        },
        {
            "closed while minimised",
            [(true, true, false), (true, true, true)],
            ["focus:False", "pause:True", "quit"]
        },
    };

    [Theory]
    [MemberData(nameof(WindowScripts))]
    public void Run_WindowState_ReachesBehavioursOnceEachInPhoneOrder(string name, (bool, bool, bool)[] script, string[] expected)
    {
        _ = name;
        // Frame 1 reads script[0]. Past the end the last state repeats, so an extra BeginFrame
        // does not overrun the array.
        var window = new ScriptedWindow(n => script[Math.Min(n, script.Length) - 1]);

        Runner(window, limit: script.Length).Run();

        Assert.Equal(expected, recorder.Events);
    }

    [Fact]
    public void Run_CloseRequested_StopsWithQuitBeforeAnotherFrame()
    {
        // The close is seen at the start of the third frame, before its behaviours run, so only
        // two frames count.
        var window = new ScriptedWindow(n => (true, false, n == 3));
        var runner = Runner(window);

        runner.Run();

        Assert.True(player.IsStopped);
        Assert.Equal("window closed", runner.EndReason);
        Assert.Equal(2, runner.FramesRun);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(["quit"], recorder.Events);
    }

    [Fact]
    public void Run_ApplicationQuit_EndsAfterThatFrame()
    {
        recorder.QuitAtFrame = 4;
        var runner = Runner(new ScriptedWindow(_ => (true, false, false)));

        runner.Run();

        Assert.Equal(("quit", 4), (runner.EndReason, runner.FramesRun));
        Assert.Equal(["quit"], recorder.Events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Run_FirstFrameShown_CalledOnceAfterTheFirstFrame_BeforeTheLimitQuits(int limit)
    {
        var seen = new List<string>();
        recorder.EachFrame = () => seen.Add($"frame {Time.FrameCount}");
        var runner = new FrameRunner(player, new FramePacer(player.Clock, () => rate, t => player.ManualClock.Advance(t.TotalSeconds)))
        {
            FrameLimit = limit,
            FirstFrameShown = () => seen.Add("shown" + (player.IsStopped ? " after quit" : "")),
        };

        runner.Run();

        // A limit of 1 leaves the range empty and expects just "frame 1" and "shown"; a limit of 5
        // adds frames 2 to 5. A callback made after the quit would record "shown after quit" and
        // fail here.
        Assert.Equal(["frame 1", "shown", .. Enumerable.Range(2, limit - 1).Select(n => $"frame {n}")], seen);
    }

    [Fact]
    public void Run_FrameLimit_RunsExactlyThatManyFramesThenQuits()
    {
        var runner = Runner(limit: 7);

        runner.Run();

        Assert.Equal(("frames", 7), (runner.EndReason, runner.FramesRun));
        Assert.Equal(7, Time.FrameCount);
        Assert.Equal(["quit"], recorder.Events);
    }

    [Fact]
    public void Run_StopRequested_StopsBeforeTheNextFrame()
    {
        // This turns true during frame 3 and ends the run before frame 4, so three frames count.
        var runner = Runner(stop: () => Time.FrameCount == 3);

        runner.Run();

        Assert.Equal(("stop requested", 3), (runner.EndReason, runner.FramesRun));
        Assert.Equal(["quit"], recorder.Events);
    }

    [Fact]
    public void Run_FramesAdvanceTimeAtTheTargetRate_ChangesTakeEffectNextFrame()
    {
        var deltas = new List<float>();
        recorder.EachFrame = () =>
        {
            deltas.Add(Time.UnscaledDeltaTime);
            // Set inside frame 3, the new rate first shapes the wait before frame 4, whose delta
            // is the first of 40 ms.
            if (Time.FrameCount == 3) rate = 25; // as the game sets the target frame rate
        };

        Runner(limit: 6).Run();

        // Frame 1 starts at once; then 20 ms apart, and 40 ms once the rate drops.
        Assert.Equal([0f, 0.02f, 0.02f, 0.04f, 0.04f, 0.04f], deltas.Select(d => MathF.Round(d, 4)));
    }
}
