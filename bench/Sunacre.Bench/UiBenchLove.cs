using System.Globalization;

namespace Sunacre.Bench;

/// <summary>
/// LÖVE drawing the busy canvas (bench/love/canvas): the same 1,000 textured quads at the same screen
/// rectangles and the 200 strings at the same places and pixel size, in a 432x768 window of its own on the same
/// display. Each round is a LÖVE process of its own (warm-up, then one round of frames), so rounds alternate
/// with the engine's.
/// </summary>
internal sealed class UiBenchLove : IDisposable
{
    private readonly string sceneFile = Path.GetTempFileName();

    public static bool Available => LovePeer.Available;

    public UiBenchLove(UiBenchScene scene)
    {
        var lines = new List<string>();
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        foreach (var img in scene.ImageList)
        {
            var r = img.ScreenRect;
            lines.Add($"q {Array.IndexOf(scene.Textures, img.MainTexture)} {F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)}");
        }
        lines.Add("s " + F(scene.TextList[0].ScreenRect.Height / 24 * UiBenchScene.FontSize));
        foreach (var t in scene.TextList) lines.Add($"t {F(t.ScreenRect.X)} {F(t.ScreenRect.Y)} {t.Content}");
        File.WriteAllLines(sceneFile, lines);
    }

    /// <summary>One round of <paramref name="frames"/> frames after a warm-up; wall ms per frame.</summary>
    public double Round(int frames, double warmUpSeconds) => LovePeer.Round("canvas", sceneFile, frames, warmUpSeconds);

    public void Dispose() => File.Delete(sceneFile);
}
