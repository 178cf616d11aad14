using System.Diagnostics;
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Desktop.Tests;

/// <summary>
/// Input from the X server reaching the engine through the window: xdotool (a tool no one here wrote) sends
/// the press and release of a click back to back, so both arrive before the next frame.
/// </summary>
public sealed class WindowInputTests
{
    private const int Width = 200, Height = 160;

    private static void Xdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + args); }
        Assert.True(p.ExitCode == 0, "xdotool " + args + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>Polls the window until <paramref name="until"/> holds, for at most a few seconds of real time.</summary>
    private static bool PollWindow(Func<bool> until)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            RL.PollInputEvents();
            if (until()) return true;
            Thread.Yield();
        }
        return until();
    }

    [WindowFact]
    public void FastClick_PressAndReleaseBetweenTwoFrames_ReachesTheButton_AndTheWheelAddsUp()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (scripts/setup.sh test installs it)");
        var player = new HeadlessPlayer();
        using var window = new RaylibWindow("fast-click", Width, Height);
        Assert.True(window.InputHooked, "the window's input callbacks were not reached");
        var canvas = new SceneObject("canvas", new RectTransform()).AddComponent<Canvas>();
        ((RectTransform)canvas.Transform).Stretch();
        var buttonObject = new SceneObject("button", new RectTransform());
        buttonObject.Transform.SetParent(canvas.Transform);
        ((RectTransform)buttonObject.Transform).Stretch();
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Xdotool($"search --sync --name fast-click mousemove --window %1 50 40");
        Assert.True(PollWindow(() => RL.GetMousePosition() == new Vector2(50, 40)), "the pointer never reached the window");
        window.BeginFrame();
        player.Step();

        Xdotool("click 1");
        Assert.True(PollWindow(() => InputSystem.Pending >= 2), "the click never reached the window");
        // Raylib's own state, read once per frame, no longer shows the button held.
        Assert.False(RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        window.BeginFrame();
        player.Step();
        Assert.Equal(1, clicks);
        Assert.True(Pointer.GetButtonDown(PointerButton.Left) && Pointer.GetButtonUp(PointerButton.Left));

        Xdotool("click 4 click 4");
        Assert.True(PollWindow(() => InputSystem.Pending >= 2), "the wheel steps never reached the window");
        window.BeginFrame();
        player.Step();
        Assert.Equal(2f, Pointer.ScrollDelta.Y);
    }
}
