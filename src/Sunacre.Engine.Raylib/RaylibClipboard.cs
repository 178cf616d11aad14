using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>The window's clipboard behind <see cref="Clipboard"/>; main thread only, as the window is.</summary>
public static class RaylibClipboard
{
    public static void Attach() => Clipboard.Backend = (() => RL.GetClipboardText_(), text => RL.SetClipboardText(text));

    public static void Detach() => Clipboard.Backend = null;
}
