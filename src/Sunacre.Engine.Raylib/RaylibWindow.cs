using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// The desktop window. One at a time per process; opening it needs a display. The window's size is the
/// screen the game sees (<see cref="Device.ScreenWidth"/>, <see cref="Device.ScreenHeight"/>).
/// </summary>
public sealed class RaylibWindow : IGameWindow, IDisposable
{
    private bool open;
    private readonly RaylibInput input;

    public RaylibWindow(string title, int width, int height)
    {
        CheckDisplay();
        // Raylib goes on to set up drawing after the window library failed, and crashes: find out first.
        if (!DisplayAnswers())
            throw new InvalidOperationException($"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException($"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
        open = true;
        // Escape belongs to the game; the window closes through its close button only.
        RL.SetExitKey(KeyboardKey.Null);
        // The frame runner paces frames on the player's clock; Raylib must not wait as well.
        RL.SetTargetFPS(0);
        UpdateScreenSize();
        input = new RaylibInput();
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> when there is no display to open a window on.</summary>
    public static void CheckDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open the window on (DISPLAY is not set); run with --headless or under xvfb-run.");
    }

    /// <summary>False when the X display named by DISPLAY does not take a connection; true when it does or cannot be asked.</summary>
    private static unsafe bool DisplayAnswers()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
            var display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
            return true;
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(x11); }
    }

    public RaylibRenderer Renderer { get; } = new();

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Whether every input transition reaches the engine (see <see cref="RaylibInput"/>).</summary>
    public bool InputHooked => input.Hooked;

    /// <summary>Takes in the screen size and the input (mouse, wheel, keys, text) for the frame about to run.</summary>
    public void BeginFrame()
    {
        UpdateScreenSize();
        input.BeginFrame();
    }

    // Raylib takes in the window's events when a frame ends (EndDrawing), so these are as of the last frame.
    public bool CloseRequested => RL.WindowShouldClose();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimised => RL.IsWindowMinimized();

    private void UpdateScreenSize()
    {
        Device.ScreenWidth = RL.GetScreenWidth();
        Device.ScreenHeight = RL.GetScreenHeight();
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        // Textures go while their context is still current.
        Renderer.ReleaseAll();
        RL.CloseWindow();
    }
}
