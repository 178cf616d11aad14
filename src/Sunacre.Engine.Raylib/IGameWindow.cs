namespace Sunacre.Engine.Raylib;

/// <summary>What the frame loop reads of a window each frame; <see cref="RaylibWindow"/> is the real one.</summary>
public interface IGameWindow
{
    /// <summary>Called before the state below is read; the window takes in its size and events.</summary>
    void BeginFrame();
    /// <summary>The player asked the window to close (its close button, the window manager).</summary>
    bool CloseRequested { get; }
    bool IsFocused { get; }
    bool IsMinimised { get; }
}
