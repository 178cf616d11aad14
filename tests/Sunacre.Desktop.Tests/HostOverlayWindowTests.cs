/*
 * Checks the login dialog, the rewarded video overlay and the clipboard against a real
 * RaylibWindow. The two screen tests render a HeadlessPlayer through the window, probe single
 * pixels of the frame with At, then dismiss the screen and step once more to see it gone. Calls to
 * the host go by method name through the object that Activity() fetches from the Java bridge.
 */
using Sunacre.Engine;
using Sunacre.Engine.Ads;
using Sunacre.Engine.Raylib;

namespace Sunacre.Desktop.Tests;

/// <summary>The host's stand-in screens drawn in a real window, and the window's clipboard behind the host's calls.</summary>
public sealed class HostOverlayWindowTests
{
    private const int Width = 320, Height = 480;

    /// <summary>
    /// Reads four bytes a pixel, with rows from the top, and drops the alpha.
    /// </summary>
    private static Color32 At(FramePixels f, int x, int y)
    {
        var i = (y * f.Width + x) * 4;
        return new Color32(f.Rgba[i], f.Rgba[i + 1], f.Rgba[i + 2]);
    }

    private static JavaObject Activity()
    {
        // Only the class handle is disposed here; the activity it yields is handed to the caller.
        using var player = new JavaClass(JavaBridge.PlayerClass);
        return player.GetStatic<JavaObject>(JavaBridge.CurrentActivityField);
    }

    [WindowFact]
    public void WeChatLogin_IsADialogOverTheGame_WithItsAcceptButton_AndItsAnswerIsAHostMessage()
    {
        var player = new HeadlessPlayer();
        using var window = new RaylibWindow("host", Width, Height);
        player.Renderer = window.Renderer;
        var activity = Activity();
        activity.Call("initSDK", "Bridge");
        activity.Call("onClickWXLogin", "ok", "no");
        player.RunFrames(2);

        var frame = window.Renderer.RenderAndRead(player.LastRenderList);
        // The panel spans 10% to 90% across and 30% to 70% down; the accept button sits at its lower right.
        var panel = At(frame, Width / 2, (int)(Height * (0.3 + 0.4 * 0.66)));
        Assert.True(panel is { R: > 230, G: > 230, B: > 230 }, $"panel {panel.ToHex()}");
        // The fractions come to pixel (262, 285) in the 320 by 480 window; the panel probe above
        // is at (160, 270).
        var accept = At(frame, (int)(Width * (0.1 + 0.8 * 0.9)), (int)(Height * (0.3 + 0.4 * 0.735)));
        Assert.True(accept is { G: > 150, R: < 60 }, $"accept button {accept.ToHex()}");
        // The panel starts at x 32 and y 144, so this corner shows the darkened game around it.
        var shade = At(frame, 4, 4);
        Assert.True(shade is { R: < 110, G: < 110, B: < 110 }, $"shade {shade.ToHex()}");

        Assert.True(HostDialog.Answer(accept: true));
        player.Step();
        Assert.False(HostDialog.IsOpen);
    }

    [WindowFact]
    public void RewardedVideo_IsAnOverlayInTheWindow_UntilClosed()
    {
        var player = new HeadlessPlayer();
        using var window = new RaylibWindow("ad", Width, Height);
        player.Renderer = window.Renderer;
        // With no loading time the ad can be ready after the two frames that run before ShowAd.
        AdSdk.Settings.LoadSeconds = 0;
        AdSdk.Init("app", null);
        RewardedVideoAd.Instance.LoadAd("rv");
        player.RunFrames(2);
        RewardedVideoAd.Instance.ShowAd("rv");
        player.RunFrames(2);
        var frame = window.Renderer.RenderAndRead(player.LastRenderList);
        var panel = At(frame, Width / 2, (int)(Height * (0.3 + 0.4 * 0.66)));
        Assert.True(panel is { R: < 60, G: < 60, B: < 70 }, $"ad panel {panel.ToHex()}");
        // The button is found by its scene path, so renaming any of these objects breaks the test.
        SceneObject.Find("AdOverlay/Panel/Close")!.GetComponent<Button>()!.Press();
        player.Step();
        Assert.Null(SceneObject.Find("AdOverlay"));
    }

    [WindowFact]
    public void Clipboard_GoesThroughTheWindow()
    {
        _ = new HeadlessPlayer();
        using var window = new RaylibWindow("clip", Width, Height);
        RaylibClipboard.Attach();
        // Detaching in finally runs before the window is disposed, even when an assertion fails.
        try
        {
            var activity = Activity();
            activity.Call("CopyTextToClipboard", "farm code 7");
            // Asking Raylib directly shows that the text reached the window's clipboard; the next
            // line reads it back through the host.
            Assert.Equal("farm code 7", Raylib_cs.Raylib.GetClipboardText_());
            Assert.Equal("farm code 7", activity.Call<string>("GetTextFromClip"));
        }
        finally { RaylibClipboard.Detach(); }
    }
}
