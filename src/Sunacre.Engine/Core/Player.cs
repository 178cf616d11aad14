using System.Collections.Concurrent;

namespace Sunacre.Engine;

/// <summary>A piece of the engine (web requests, audio, UI) that takes part in every frame.</summary>
public interface IFrameSystem
{
    /// <summary>Before the per-frame calls: deliver completions, input and events.</summary>
    void EarlyFrame() { }
    /// <summary>After the after-frame calls, before rendering (dirty meshes are rebuilt here).</summary>
    void LateFrame() { }
}

/// <summary>Draws a frame; the window backend implements it, the headless player has none.</summary>
public interface IRenderBackend
{
    void Render(RenderList list);
}

/// <summary>
/// The player loop. Once per frame: advance time; fixed steps (fixed-step calls, then coroutines waiting for
/// the fixed step); early frame systems (completions, input, host messages); start new behaviours; per-frame
/// calls; coroutines waiting on a frame, time or a condition; after-frame calls; late frame systems; render;
/// coroutines waiting for the end of the frame; destruction; settings save.
/// One player is current at a time; creating one resets the world (scenes, time, lifecycle).
/// </summary>
public class Player
{
    private static Player? current;
    private static Lifecycle lifecycle = new();
    private static CoroutineScheduler coroutines = new();

    private readonly List<IFrameSystem> systems = [];
    // Snapshots for walks that may add or remove entries: reused, so a frame allocates nothing.
    private readonly List<IFrameSystem> systemWalk = [];
    private readonly List<IDrawable> drawableWalk = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly RenderList renderList = new();
    private double lastNow;
    private double fixedAccumulator;

    public Player(IClock clock)
    {
        current?.Detach();
        SceneManager.Reset();
        Assets.ResetWorld();
        lifecycle = new Lifecycle();
        coroutines = new CoroutineScheduler();
        Clock = clock;
        Time.Reset(clock);
        lastNow = clock.Now;
        Application.Reset();
        HostMessages.Reset();
        Clipboard.Reset();
        ScreenCapture.Reset();
        // The desktop's Java classes and SDK plugins start each world afresh.
        JavaBridge.Reset();
        Ads.AdSdk.Reset();
        AppleSignIn.AppleSignInManager.Reset();
        MainThreadId = Environment.CurrentManagedThreadId;
        current = this;
    }

    public static Player? Current => current;
    internal static Lifecycle Lifecycle => lifecycle;
    internal static CoroutineScheduler Coroutines => coroutines;

    public IClock Clock { get; }
    public IRenderBackend? Renderer { get; set; }
    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public RenderList LastRenderList => renderList;

    /// <summary>Raised after the quit notifications, when the loop has stopped for good.</summary>
    public event Action? Stopped;
    public bool IsStopped { get; private set; }

    public void AddSystem(IFrameSystem system) { if (!systems.Contains(system)) systems.Add(system); }
    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);
    public T? GetSystem<T>() where T : class, IFrameSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    internal void QueueDestroy(EngineObject obj)
    {
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    /// <summary>One frame of the loop.</summary>
    public void Frame()
    {
        if (IsStopped) return;
        var now = Clock.Now;
        var unscaled = (float)Math.Min(now - lastNow, Time.MaximumDeltaTime);
        lastNow = now;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;
        Time.ScaledDelta = unscaled * Time.TimeScale;
        Time.ScaledTimeDouble += Time.ScaledDelta;

        FixedSteps();

        while (mainThreadQueue.TryDequeue(out var posted))
        {
            try { posted(); }
            catch (Exception e) { Log.Exception(e, "Posted main-thread action"); }
        }
        HostMessages.Deliver();
        WalkSystems(early: true);

        lifecycle.StartPending();
        lifecycle.Walk(Phase.Frame);
        coroutines.ResumeFrame();
        lifecycle.Walk(Phase.AfterFrame);
        WalkSystems(early: false);

        // Dirty meshes are rebuilt (their modifiers run) whether or not anything is drawn.
        UIRebuildQueue.Run();
        renderList.Clear();
        if (Renderer is not null)
        {
            // The cameras' world first, then the world's drawables; UI graphics draw with their canvases, over the world.
            CameraPass.Draw(renderList);
            drawableWalk.Clear();
            drawableWalk.AddRange(lifecycle.Drawables);
            for (var i = 0; i < drawableWalk.Count; i++)
            {
                var d = drawableWalk[i];
                if (d is not Behaviour { IsActiveAndEnabled: true }) continue;
                try { d.Draw(renderList); }
                catch (Exception e) { Log.Exception(e, $"{d.GetType().Name}.Draw"); }
            }
            drawableWalk.Clear();
            UIDrawPass.Draw(renderList);
            try { ScreenCapture.Render(Renderer, renderList); }
            catch (Exception e) { Log.Exception(e, $"{Renderer.GetType().Name}.Render"); }
        }
        coroutines.ResumeEndOfFrame();
        ProcessDestroyQueue();
        Prefs.SaveIfDirty();

        if (Application.QuitRequested) Stop();
    }

    private void FixedSteps()
    {
        fixedAccumulator += Time.ScaledDelta;
        var step = Time.FixedDeltaTime;
        while (fixedAccumulator >= step - 1e-7)
        {
            // A behaviour is started before its first fixed step, as before its first frame.
            lifecycle.StartPending();
            fixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.FixedTime += step;
            try
            {
                lifecycle.Walk(Phase.FixedStep);
                systemWalk.Clear();
                systemWalk.AddRange(systems);
                for (var i = 0; i < systemWalk.Count; i++)
                {
                    if (systemWalk[i] is not IFixedStepSystem f) continue;
                    try { f.FixedStep(); }
                    catch (Exception e) { Log.Exception(e, $"{f.GetType().Name}.FixedStep"); }
                }
                systemWalk.Clear();
                coroutines.ResumeFixedStep();
            }
            finally { Time.InFixedStep = false; }
        }
    }

    private void WalkSystems(bool early)
    {
        systemWalk.Clear();
        systemWalk.AddRange(systems);
        for (var i = 0; i < systemWalk.Count; i++)
        {
            var s = systemWalk[i];
            try
            {
                if (early) s.EarlyFrame();
                else s.LateFrame();
            }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.{(early ? "EarlyFrame" : "LateFrame")}"); }
        }
        systemWalk.Clear();
    }

    private void ProcessDestroyQueue()
    {
        for (var i = 0; i < destroyQueue.Count; i++) EngineObject.DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>Focus gained or lost (the window reports it).</summary>
    public void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.IsFocused = focused;
        lifecycle.Focus(focused);
    }

    /// <summary>Paused (minimised) or resumed.</summary>
    public void SetPause(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        lifecycle.Pause(paused);
    }

    /// <summary>Sends the quit notifications once and stops the loop.</summary>
    public void Stop()
    {
        if (IsStopped) return;
        IsStopped = true;
        Application.IsQuitting = true;
        lifecycle.Quit();
        Prefs.Save();
        Stopped?.Invoke();
    }

    private void Detach()
    {
        if (current == this) current = null;
    }
}

/// <summary>A frame system that also takes part in fixed steps, after the fixed-step calls.</summary>
public interface IFixedStepSystem : IFrameSystem
{
    void FixedStep();
}

/// <summary>A behaviour that adds draw commands to the frame's render list.</summary>
public interface IDrawable
{
    void Draw(RenderList list);
}

/// <summary>
/// The player on a manual clock: every frame advances the clock by a given step, so tests are deterministic.
/// </summary>
public sealed class HeadlessPlayer : Player
{
    public HeadlessPlayer(float frameStep = 1f / 30f, string? packageFolder = null, string? dataFolder = null)
        : base(new ManualClock())
    {
        FrameStep = frameStep;
        if (packageFolder is not null) Application.PackageFolder = packageFolder;
        if (dataFolder is not null) Application.DataFolder = dataFolder;
    }

    public ManualClock ManualClock => (ManualClock)Clock;
    public float FrameStep { get; set; }

    /// <summary>Advances the clock by <paramref name="seconds"/> (the frame step by default) and runs one frame.</summary>
    public void Step(float? seconds = null)
    {
        ManualClock.Advance(seconds ?? FrameStep);
        Frame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each (the frame step by default).</summary>
    public void RunFrames(int frames, float? seconds = null)
    {
        for (var i = 0; i < frames && !IsStopped; i++) Step(seconds);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float? seconds = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (IsStopped) return false;
            Step(seconds);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, waiting on real I/O between frames for at most
    /// <paramref name="timeout"/> in all; wakes early when <paramref name="signal"/> is set.
    /// </summary>
    public bool RunUntilIo(Func<bool> condition, TimeSpan timeout, WaitHandle? signal = null, float? seconds = null)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (IsStopped || DateTime.UtcNow > deadline) return condition();
            Step(seconds);
            if (condition()) return true;
            (signal ?? idle).WaitOne(TimeSpan.FromMilliseconds(5));
        }
        return true;
    }

    private static readonly ManualResetEvent idle = new(false);
}
