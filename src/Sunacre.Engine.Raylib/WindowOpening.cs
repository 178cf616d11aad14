using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// Opens the window on a thread of its own, so that the start-up goes on while the display and the graphics
/// driver set the window up (the longest single step of a start). <see cref="Take"/> hands the window and its
/// graphics context to the calling thread, which draws from then on. Until then the frame loop sees a focused
/// window of the asked size with no input. Where the context cannot be handed from thread to thread, the
/// window opens on the caller's thread in <see cref="Take"/>.
/// </summary>
public sealed class WindowOpening : IGameWindow, IDisposable
{
    private readonly string title;
    private readonly int width, height;
    private readonly Thread? thread;
    private RaylibWindow? window;
    private Exception? failure;
    private bool taken;

    private WindowOpening(string title, int width, int height, bool onThread)
    {
        this.title = title;
        this.width = width;
        this.height = height;
        if (!onThread) return;
        thread = new Thread(OpenAndRelease) { Name = "window opening", IsBackground = true };
        thread.Start();
    }

    /// <summary>Starts opening; throws <see cref="InvalidOperationException"/> at once when there is no display.</summary>
    public static WindowOpening Start(string title, int width, int height)
    {
        RaylibWindow.CheckDisplay();
        var opening = new WindowOpening(title, width, height, GlContext.CanHandOver);
        // Needed once the window is open, long after this.
        WindowLibrary.Prefetch();
        return opening;
    }

    /// <summary>The window once taken; null before.</summary>
    public RaylibWindow? Window => taken ? window : null;

    /// <summary>
    /// Waits for the window and makes its context current on the calling thread, which must be the one that
    /// draws. Throws <see cref="InvalidOperationException"/> (again on every call) when it did not open.
    /// </summary>
    public RaylibWindow Take()
    {
        if (!taken)
        {
            taken = true;
            thread?.Join();
            if (window is not null && !GlContext.Acquire())
            {
                failure = new InvalidOperationException("The window's graphics context could not be made current on the drawing thread.");
                window = null;
            }
            // Opened on the thread but not handed over: it went, and opens here.
            if (window is null && failure is null) Open();
        }
        if (failure is not null) throw new InvalidOperationException(failure.Message, failure);
        return window!;
    }

    private void OpenAndRelease()
    {
        Open();
        if (window is null) return;
        if (GlContext.Release()) return;
        Log.Info("The window's context could not be handed to the drawing thread: it opens again there");
        window.Dispose();
        window = null;
    }

    private void Open()
    {
        try { window = new RaylibWindow(title, width, height); }
        catch (InvalidOperationException e) { failure = e; }
        // On the opening thread anything else would end the process: the drawing thread reports it instead.
        catch (Exception e) when (thread is not null && Environment.CurrentManagedThreadId == thread.ManagedThreadId) { failure = e; }
    }

    public void BeginFrame()
    {
        if (Window is { } w) w.BeginFrame();
        else
        {
            Device.ScreenWidth = width;
            Device.ScreenHeight = height;
        }
    }

    public bool CloseRequested => Window?.CloseRequested ?? false;
    public bool IsFocused => Window?.IsFocused ?? true;
    public bool IsMinimised => Window?.IsMinimised ?? false;

    /// <summary>Closes the window, waiting for it first when it is still opening.</summary>
    public void Dispose()
    {
        try { Take(); }
        catch (InvalidOperationException) { return; }
        window?.Dispose();
    }

    /// <summary>The window library's context switch, which it keeps private (see <see cref="NativeSymbols"/>).</summary>
    private static class GlContext
    {
        private static unsafe delegate* unmanaged[Cdecl]<IntPtr, void> makeCurrent;

        // The symbol is looked up on the opening thread, once the library is loaded; elsewhere than Linux the
        // window opens where it draws.
        public static bool CanHandOver => OperatingSystem.IsLinux();

        public static unsafe bool Release()
        {
            if (WindowLibrary.Functions is not { } fns) return false;
            makeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, void>)fns["glfwMakeContextCurrent"];
            makeCurrent(IntPtr.Zero);
            return true;
        }

        public static unsafe bool Acquire()
        {
            var handle = (IntPtr)RL.GetWindowHandle();
            if (makeCurrent == null || handle == IntPtr.Zero) return false;
            makeCurrent(handle);
            return true;
        }
    }
}
