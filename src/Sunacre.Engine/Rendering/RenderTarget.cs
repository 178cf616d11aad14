namespace Sunacre.Engine;

/// <summary>
/// An off-screen picture a camera draws into instead of the screen. The engine keeps what the camera drew last
/// as a render list; the backend turns it into pixels when they are read (<see cref="ReadPixels"/>). A size
/// below one pixel is refused with a warning and leaves the target unusable (<see cref="IsValid"/>).
/// </summary>
public sealed class RenderTarget : Asset
{
    public RenderTarget(int width, int height, int depthBits = 0)
    {
        Name = $"Render target {width}x{height}";
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"RenderTarget: size {width}x{height} holds no pixel; nothing draws into it");
            width = height = 0;
        }
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool IsValid => Width > 0 && Height > 0 && !IsDestroyed;

    /// <summary>What the camera drew into it last, in the target's pixels (origin top left).</summary>
    public RenderList Content { get; } = new();

    /// <summary>Whether a camera has drawn into it since it was made.</summary>
    public bool HasContent { get; internal set; }

    /// <summary>
    /// The pixels of <paramref name="rect"/> (lower-left corner at its x, y in target pixels; fractions cut off)
    /// as a new texture, top row first; parts outside the target stay opaque black. Needs a backend that draws
    /// off-screen: a window, not the headless player.
    /// </summary>
    public Texture ReadPixels(Rect rect)
    {
        if (!IsValid) throw new InvalidOperationException($"{Name} holds no pixel to read.");
        if (Player.Current?.Renderer is not ITargetRenderer backend)
            throw new InvalidOperationException("Render targets cannot be read: no renderer draws off-screen (headless).");
        var frame = backend.RenderToTarget(Content, Width, Height);
        return ScreenCapture.CopyRect(frame, rect, "render target");
    }
}

/// <summary>A render backend that can draw a render list into an off-screen picture and read it back.</summary>
public interface ITargetRenderer : IRenderBackend
{
    /// <summary>Draws <paramref name="list"/> into a fresh <paramref name="width"/> x <paramref name="height"/> picture, read back top row first.</summary>
    FramePixels RenderToTarget(RenderList list, int width, int height);
}
