namespace Sunacre.Engine.Raylib;

/// <summary>
/// Runs a player's frames at the pacer's rate until the player stops. Before each frame the window's state
/// reaches the application: focus and pause (losing focus comes before pausing, resuming before regaining
/// focus, as on a phone), and a close request, which stops the player with the quit notifications.
/// </summary>
public sealed class FrameRunner
{
    private readonly Player player;
    private readonly FramePacer pacer;
    private readonly IGameWindow? window;

    public FrameRunner(Player player, FramePacer pacer, IGameWindow? window = null)
    {
        this.player = player;
        this.pacer = pacer;
        this.window = window;
    }

    /// <summary>Stops the player after this many frames; zero runs until something else stops it.</summary>
    public int FrameLimit { get; init; }

    /// <summary>Polled before each frame, from the main thread; true stops the player (an interrupt, a signal).</summary>
    public Func<bool>? StopRequested { get; init; }

    public int FramesRun { get; private set; }

    /// <summary>Called once, when the first frame has been drawn and shown (before a frame limit stops the player).</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>Why the loop ended: "frames", "window closed", "stop requested" or "quit".</summary>
    public string? EndReason { get; private set; }

    public void Run()
    {
        while (!player.IsStopped)
        {
            pacer.WaitForNextFrame();
            if (window is not null)
            {
                window.BeginFrame();
                ReportWindowState(window.IsFocused, window.IsMinimised);
                if (window.CloseRequested) { End("window closed"); break; }
            }
            if (StopRequested?.Invoke() == true) { End("stop requested"); break; }

            player.Frame();
            FramesRun++;
            if (FramesRun == 1) FirstFrameShown?.Invoke();
            if (player.IsStopped) EndReason ??= "quit";
            else if (FrameLimit > 0 && FramesRun >= FrameLimit) End("frames");
        }
        EndReason ??= "quit";
    }

    private void ReportWindowState(bool focused, bool minimised)
    {
        var (wasFocused, wasPaused) = (Application.IsFocused, Application.IsPaused);
        Apply(focused, minimised);
        if (Application.IsPaused != wasPaused) Log.Info(Application.IsPaused ? "Window minimised: paused" : "Window restored: resumed");
        if (Application.IsFocused != wasFocused) Log.Info(Application.IsFocused ? "Window focused" : "Window lost focus");
    }

    private void Apply(bool focused, bool minimised)
    {
        if (minimised)
        {
            player.SetFocus(false);
            player.SetPause(true);
        }
        else
        {
            player.SetPause(false);
            player.SetFocus(focused);
        }
    }

    private void End(string reason)
    {
        EndReason = reason;
        player.Stop();
    }
}
