/*
 * Instantiates the update panel from the checkout's JSON template and drives its components
 * directly, stepping the player and reading the window back after each change. Most checks count
 * pixels near a colour inside a rectangle, which tolerates glyph shapes and smoothed edges; the
 * bar is sampled at two points instead. TipTexts supplies the messages by reflection, so a text
 * field added to one of its three records is tested without a change here. The static update flag
 * is on only while the test body runs.
 */
using System.Reflection;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using ZrLogic;
using ZrUpdate;

namespace Sunacre.Desktop.Tests;

/// <summary>
/// The update screen of the sample game's "UpdatePanel" template drawn in a real window: its first frame, the
/// progress line and bar, and the message box with every text of the tip records. Screenshots go to
/// update-screen-*.png in the test's output folder.
/// </summary>
public sealed class UpdateScreenWindowTests
{
    private const int Width = 720, Height = 1000;
    private static readonly Color32 BoxFace = new(0xF4, 0xE9, 0xC8), Ink = new(0x3A, 0x2A, 0x12);

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Sunacre.slnx and throws at
    /// the root, so the test must run from inside a checkout.
    /// </summary>
    private static string Checkout()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sunacre.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("checkout");
    }

    private static Color32 At(FramePixels f, int x, int y)
    {
        var i = (y * f.Width + x) * 4;
        return new Color32(f.Rgba[i], f.Rgba[i + 1], f.Rgba[i + 2]);
    }

    /// <summary>Pixels in the rectangle within 60 of <paramref name="c"/> in every channel.</summary>
    private static int Count(FramePixels f, Rect r, Color32 c)
    {
        var n = 0;
        // Edges are cut to whole pixels, and the right and bottom ones are excluded. The rectangle
        // must lie inside the frame, since At does not check x: one past the width would read from
        // the next row.
        for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var p = At(f, x, y);
                // A red of 244, as in BoxFace, accepts 185 to 255, while Ink's 58 accepts 0 to
                // 117, so no pixel can count for both.
                if (Math.Abs(p.R - c.R) < 60 && Math.Abs(p.G - c.G) < 60 && Math.Abs(p.B - c.B) < 60) n++;
            }
        return n;
    }

    private static void Save(FramePixels f, string name) =>
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, $"update-screen-{name}.png"), new Texture(name, f.Width, f.Height, f.Rgba).EncodeToPNG(false));

    /// <summary>
    /// Each text is labelled "Type.Field", the form the screenshot condition below compares with. A
    /// public instance field that is not a string would fail the cast.
    /// </summary>
    private static IEnumerable<(string Where, string Text)> TipTexts() =>
        new object[] { new CommonTipsConfig(), new UpdateAppTipsConfig(), new UpdateResTipsConfig() }
            .SelectMany(r => r.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (r.GetType().Name + "." + f.Name, (string)f.GetValue(r)!)));

    [WindowFact]
    public void UpdateScreen_FirstFrame_ProgressLine_AndEveryTipTextInTheBox()
    {
        var player = new HeadlessPlayer();
        using var window = new RaylibWindow("update", Width, Height);
        player.Renderer = window.Renderer;
        ZrLuaExports.RegisterComponentTypes();
        ZrAppConst.isUpdate = true;
        try
        {
            var json = File.ReadAllText(Path.Combine(Checkout(), "game", "gamecore", "update", "UpdatePanel.template.json"));
            var panel = Template.Parse("UpdatePanel", json).Instantiate();
            player.RunFrames(2);
            var first = window.Renderer.RenderAndRead(player.LastRenderList);
            Save(first, "start");
            // The title in the update layout, light on the green ground.
            Assert.True(Count(first, new Rect(200, 250, 320, 120), new Color32(0xF4, 0xE9, 0xC8)) > 200, "title drawn");

            var tips = panel.GetComponentInChildren<ZrTypewriterEffect>(true)!;
            var bar = panel.GetComponentInChildren<ZrSliderCtrl>(true)!;
            tips.ShowText(string.Format(ZrUpdateConfigs.CommonTipsConfig.DownLoadProgress, "1.25", "2.31", "812.40"), false, false, 0.3f);
            // The bar starts at x = (720 - 600) / 2 = 60, so half full it ends at 360: the sample
            // at 210 must have the fill colour and the one at 510 must not.
            bar.SetValue(0.5f);
            player.Step();
            var progress = window.Renderer.RenderAndRead(player.LastRenderList);
            Save(progress, "progress");
            // The bar is 600 wide, centred, 180 above the bottom: filled up to its middle.
            Assert.Equal(new Color32(0xE0, 0xA9, 0x3B), At(progress, 60 + 150, Height - 180 - 12));
            Assert.NotEqual(new Color32(0xE0, 0xA9, 0x3B), At(progress, 60 + 450, Height - 180 - 12));
            Assert.True(Count(progress, new Rect(30, Height - 160, 660, 30), new Color32(0xF4, 0xE9, 0xC8)) > 300, "progress line drawn");

            var box = panel.GetComponentInChildren<ZrUpdateMsgBox>(true)!;
            var font = box.msg!.DrawFont!;
            var boxRect = new Rect((Width - 620) / 2f, (Height - 360) / 2f, 620, 360);
            foreach (var (where, text) in TipTexts())
            {
                // Runes rather than chars, so that a character outside the basic plane is looked
                // up as one code point instead of two surrogates. A space needs no glyph.
                foreach (var rune in text.EnumerateRunes())
                    Assert.True(rune.Value == ' ' || font.HasCharacter(rune.Value), $"{where}: the font has no glyph for '{rune}'");
                box.ShowBox(ZrUpdateConfigs.CommonTipsConfig.Retry, text, null);
                player.Step();
                var frame = window.Renderer.RenderAndRead(player.LastRenderList);
                if (where == "UpdateResTipsConfig.DownLoadFromNoWifi") Save(frame, "box");
                // The box covers 620 * 360 = 223,200 pixels; asking for fewer than half leaves
                // room for whatever is drawn on its face.
                Assert.True(Count(frame, boxRect, BoxFace) > 100_000, $"{where}: the box is shown");
                // Every line of the wrapped message is inked, and stays inside the box.
                var lines = box.msg.Content.Split('\n');
                for (var i = 0; i < lines.Length; i++)
                {
                    // The box's top is at (1000 - 360) / 2 = 320 and the message starts 40 lower,
                    // so line i begins at 360 plus i line heights.
                    var y = boxRect.Y + 40 + i * font.LineHeight(box.msg.FontSize);
                    Assert.True(Count(frame, new Rect(boxRect.X + 30, y, 560, font.LineHeight(box.msg.FontSize)), Ink) > 20, $"{where}: line {i + 1} drawn");
                    // 560 is the box's width less 30 on each side; the extra pixel allows for
                    // rounding.
                    Assert.True(font.MeasureWidth(lines[i], box.msg.FontSize) <= 560 + 1, $"{where}: line {i + 1} fits");
                }
            }
        }
        finally { ZrAppConst.isUpdate = false; }
    }
}
