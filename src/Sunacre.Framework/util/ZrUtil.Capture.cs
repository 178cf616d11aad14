using System.Collections;
using Sunacre.Engine;

namespace ZrLogic;

public static partial class ZrUtil
{
    /// <summary>A screenshot of the whole screen at its resolution, as a 24-bit PNG at <paramref name="path"/>, at the end of this frame.</summary>
    public static void CaptureFull(string path) => ZrGameManager.Instance.StartCoroutine(Capture(null, path, null));

    /// <summary>
    /// At the end of this frame, writes the screen pixels of <paramref name="rect"/> (lower-left corner at its x, y)
    /// as a 24-bit PNG at <paramref name="path"/>, then calls <paramref name="action"/>. A failure ends the task
    /// with a logged error and the action is not called.
    /// </summary>
    public static void CaptureByRect(Rect rect, string path, Action? action) =>
        ZrGameManager.Instance.StartCoroutine(Capture(rect, path, action));

    /// <summary>The engine renders no cameras of its own: logged as an error, the action is not called.</summary>
    public static void CaptureByCamera(object? camera, Rect rect, string path, Action? action) =>
        Log.Error($"CaptureByCamera is not supported: the renderer has no cameras to render off-screen; use CaptureByRect ({path})");

    private static IEnumerator Capture(Rect? rect, string path, Action? action)
    {
        yield return ScreenCapture.WaitForFrame();
        var picture = rect is { } r ? ScreenCapture.ReadRect(r) : ScreenCapture.ReadFull();
        try { AtomicFile.WriteAllBytes(path, picture.EncodeToPNG(alpha: false)); }
        finally { EngineObject.DestroyImmediate(picture); }
        action?.Invoke();
    }
}
