using Sunacre.Engine;

namespace ZrLogic;

public static partial class ZrUtil
{
    // NOTE: the renderer has no capture hook yet; when it gets one, these write the PNG and call back.
    private const string NoCapture = "Screen capture is not available: the renderer offers no capture of the screen";

    public static void CaptureFull(string path) => Log.Warning(NoCapture + " (" + path + ")");

    /// <summary>Without a capture the task fails, as a failing capture does: the action is not called.</summary>
    public static void CaptureByRect(Rect rect, string path, Action? action) => Log.Warning(NoCapture + " (" + path + ")");
}
