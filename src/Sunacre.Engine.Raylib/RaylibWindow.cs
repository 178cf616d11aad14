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

    /// <summary>
    /// False when DISPLAY names a display on this machine that nothing listens for; true when something does,
    /// or when that cannot be told (a display elsewhere, no socket table). The kernel's table of sockets is
    /// read rather than the display tried: a connection made just before the window library's own makes the
    /// display server answer that one tens of milliseconds later.
    /// </summary>
    private static bool DisplayAnswers()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display) return true;
        var colon = display.LastIndexOf(':');
        if (colon < 0 || display[..colon] is not ("" or "unix")) return true;
        var number = display[(colon + 1)..].Split('.')[0];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return true;
        var path = "/tmp/.X11-unix/X" + number;
        // The table holds this network namespace's sockets only: a socket file shared into a container counts too.
        return ListensOn(path) != false || File.Exists(path);
    }

    /// <summary>Whether a Unix socket of this name (or the abstract one of the same name) is listening; null when the table cannot be read.</summary>
    private static bool? ListensOn(string path)
    {
        const int Listening = 0x10000;
        try
        {
            foreach (var line in File.ReadLines("/proc/net/unix"))
            {
                // Num RefCount Protocol Flags Type St Inode Path
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 8) continue;
                var name = parts[7];
                if (name != path && !(name.Length == path.Length + 1 && name[0] == '@' && name.AsSpan(1).SequenceEqual(path))) continue;
                if (int.TryParse(parts[3], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var flags) && (flags & Listening) != 0)
                    return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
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
