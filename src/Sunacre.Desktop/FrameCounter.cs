/*
 * Counts frames and unscaled time in OnFrame, and turns them into a rate each time half a second
 * has built up. Draw paints the cached texts, so the rate stays still between spans. Until the
 * first span ends, Fps is 0 and the text shows dashes.
 */
using Sunacre.Engine;

namespace Sunacre.Desktop;

/// <summary>Draws the title bar, the frame number and the frame rate, measured over half-second spans.</summary>
public sealed class FrameCounter : Behaviour, IDrawable
{
    public const float TitleBarHeight = 56;
    public static readonly Color TitleBarColor = new Color32(0x3E, 0x8E, 0x41).ToColor();
    public static readonly Color BackgroundColor = new Color32(0x1B, 0x22, 0x1D).ToColor();
    public static readonly Color TextColor = new Color32(0xF2, 0xEF, 0xE4).ToColor();

    private const float Span = 0.5f;
    private float spanTime;
    private int spanFrames;
    private string frameText = "";
    private string fpsText = "-- fps";
    /// <summary>
    /// Starts at -1 so that the first Draw builds the text even at frame 0.
    /// </summary>
    private long shownFrame = -1;

    public string Title { get; set; } = "Sunacre";
    public float Fps { get; private set; }

    protected override void OnFrame()
    {
        spanTime += Time.UnscaledDeltaTime;
        spanFrames++;
        if (spanTime >= Span)
        {
            // Divides by the time gathered, not by Span, because the last frame overshoots: 20
            // frames in 0.52 s give 38.46, shown as "38 fps".
            Fps = spanFrames / spanTime;
            fpsText = $"{Fps:0} fps";
            spanTime = 0;
            spanFrames = 0;
        }
    }

    public void Draw(RenderList list)
    {
        // Drawing the same frame again reuses the string instead of allocating another.
        if (shownFrame != Time.FrameCount)
        {
            shownFrame = Time.FrameCount;
            frameText = $"Frame {shownFrame}";
        }
        list.Background = BackgroundColor;
        list.FillRect(new Rect(0, 0, Device.ScreenWidth, TitleBarHeight), TitleBarColor);
        list.Text(Title, 16, 14, 28, TextColor);
        list.Text(frameText, 16, TitleBarHeight + 16, 20, TextColor);
        list.Text(fpsText, 16, TitleBarHeight + 44, 20, TextColor);
    }
}
