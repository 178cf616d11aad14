using Sunacre.Engine;
using Sunacre.Engine.Raylib;

namespace Sunacre.Desktop;

/// <summary>
/// The game's screen while the window may still be opening: the first drawing waits for the window and makes
/// the real screen with <paramref name="ready"/>. When the window did not open, <paramref name="failed"/> is told
/// once and nothing is drawn.
/// </summary>
internal sealed class OpeningScreen(WindowOpening opening, Func<RaylibWindow, IScreenReader> ready, Action<InvalidOperationException> failed) : IScreenReader
{
    private IScreenReader? inner;
    private bool broken;

    public void Render(RenderList list) => Inner()?.Render(list);

    public FramePixels RenderAndRead(RenderList list) =>
        Inner() is { } screen ? screen.RenderAndRead(list) : throw new InvalidOperationException("The window did not open.");

    private IScreenReader? Inner()
    {
        if (inner is not null || broken) return inner;
        try { inner = ready(opening.Take()); }
        catch (InvalidOperationException e)
        {
            broken = true;
            failed(e);
        }
        return inner;
    }
}
