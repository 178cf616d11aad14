/*
 * Runs the start scene for 45 fixed steps with a renderer that draws nothing, then checks the
 * render list the player kept: background, the one rectangle, the texts in draw order and the
 * measured rate.
 */
using Sunacre.Engine;

namespace Sunacre.Desktop.Tests;

public sealed class StartSceneTests
{
    private sealed class NoRenderer : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    [Fact]
    public void FrameCounter_DrawsTitleBarFrameNumberAndRate()
    {
        var player = new HeadlessPlayer(frameStep: 1f / 30f) { Renderer = new NoRenderer() };
        Device.ScreenWidth = 400;
        var root = StartScene.Build();

        player.RunFrames(45);

        var list = player.LastRenderList;
        Assert.Equal(FrameCounter.BackgroundColor, list.Background);
        var bar = Assert.Single(list.Commands, c => c.Kind == DrawKind.Rect);
        Assert.Equal((new Rect(0, 0, 400, FrameCounter.TitleBarHeight), FrameCounter.TitleBarColor), (bar.Rect, bar.Color));
        var texts = list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToArray();
        // 45 steps of 1/30 s each give frame 45 and 30 fps, whatever the real time taken.
        Assert.Equal(["Sunacre", "Frame 45", "30 fps"], texts);
        Assert.Equal(30f, root.GetComponent<FrameCounter>()!.Fps, 2);
    }
}
