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
    /// False when DISPLAY names a display on this machine whose socket takes no connection; true when it does,
    /// or when the display is elsewhere. A socket connect, not an X connection: opening one just before the
    /// window library does makes its start tens of milliseconds slower.
    /// </summary>
    private static bool DisplayAnswers()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display) return true;
        var colon = display.LastIndexOf(':');
        if (colon < 0 || display[..colon] is not ("" or "unix")) return true;
        var number = display[(colon + 1)..].Split('.')[0];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return true;
        var path = "/tmp/.X11-unix/X" + number;
        // The abstract socket of that name, then the file system's. Straight to the C library: the runtime's
        // sockets cost tens of milliseconds to set up, on the way to the window.
        return Connects(path, @abstract: true) || Connects(path, @abstract: false);
    }

    private static unsafe bool Connects(string path, bool @abstract)
    {
        const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000;
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        // struct sockaddr_un: a 16-bit family, then up to 108 bytes of path (an abstract name starts with a 0).
        var address = stackalloc byte[110];
        new Span<byte>(address, 110).Clear();
        *(ushort*)address = AfUnix;
        var at = @abstract ? 3 : 2;
        if (name.Length + at > 110) return true;
        name.CopyTo(new Span<byte>(address + at, name.Length));
        var fd = socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0) return true;
        try { return connect(fd, address, (uint)(at + name.Length)) == 0; }
        finally { close(fd); }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int socket(int domain, int type, int protocol);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern unsafe int connect(int fd, byte* address, uint length);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int close(int fd);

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
