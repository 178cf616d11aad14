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

    /// <summary>
    /// At the end of this frame, draws <paramref name="camera"/> once into an off-screen target of the rectangle's
    /// size and writes the target's pixels of <paramref name="rect"/> (lower-left corner at its x, y) as a 24-bit
    /// PNG at <paramref name="path"/>, then calls <paramref name="action"/>. The camera keeps its own target
    /// afterwards. A failure ends the task with a logged error and the action is not called.
    /// </summary>
    public static void CaptureByCamera(Camera camera, Rect rect, string path, Action? action) =>
        ZrGameManager.Instance.StartCoroutine(CaptureCamera(camera, rect, path, action));

    private static IEnumerator CaptureCamera(Camera camera, Rect rect, string path, Action? action)
    {
        yield return WaitEndOfFrame.Instance;
        if (!EngineObject.IsAlive(camera)) throw new ArgumentException("CaptureByCamera: the camera is missing or destroyed.", nameof(camera));
        var target = new RenderTarget((int)rect.Width, (int)rect.Height, depthBits: 0);
        var normal = camera.TargetTexture;
        Texture picture;
        try
        {
            if (!target.IsValid) throw new ArgumentException($"CaptureByCamera: the rectangle {rect} holds no whole pixel.", nameof(rect));
            camera.TargetTexture = target;
            camera.Render();
            picture = target.ReadPixels(rect);
        }
        finally
        {
            camera.TargetTexture = normal;
            EngineObject.DestroyImmediate(target);
        }
        try { AtomicFile.WriteAllBytes(path, picture.EncodeToPNG(alpha: false)); }
        finally { EngineObject.DestroyImmediate(picture); }
        action?.Invoke();
    }

    private static IEnumerator Capture(Rect? rect, string path, Action? action)
    {
        yield return ScreenCapture.WaitForFrame();
        var picture = rect is { } r ? ScreenCapture.ReadRect(r) : ScreenCapture.ReadFull();
        try { AtomicFile.WriteAllBytes(path, picture.EncodeToPNG(alpha: false)); }
        finally { EngineObject.DestroyImmediate(picture); }
        action?.Invoke();
    }
}
