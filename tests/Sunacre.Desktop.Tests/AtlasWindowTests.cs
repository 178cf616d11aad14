/*
 * Checks that packing sprites into an atlas lowers the number of draw calls without changing how
 * they look. The same generated pictures travel two ways: through PNG files and the packer into a
 * bundle, and straight into textures of their own. Both sets are drawn as rows in one frame of a
 * real window, and the pixels read back are compared row against row. The bundle and its sources
 * live in a temporary folder that Dispose removes.
 */
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using Sunacre.Tools.Pack;

namespace Sunacre.Desktop.Tests;

/// <summary>Sprites packed into an atlas look in the window as the same pictures unpacked do, and draw in one call.</summary>
public sealed class AtlasWindowTests : IDisposable
{
    /// <summary>
    /// 37 / 12 is about 3.08, so texels do not fall on whole pixels and sampling has to blend. The
    /// last sprite ends at 10 + 3 * 57 + 37 = 218, inside the width of 320.
    /// </summary>
    private const int Width = 320, Height = 240, Count = 4, Side = 12, Shown = 37;
    private readonly string root = Directory.CreateTempSubdirectory("sunacre-atlas-window-").FullName;

    public void Dispose()
    {
        // The test does not unload its bundle itself, so this releases it before its file is
        // deleted, also after a failed assertion.
        Bundle.UnloadAll(true);
        Directory.Delete(root, recursive: true);
    }

    // Strong colours that change at every edge: a sampler that read a neighbour's pixels would show it.
    private static Color32 Texel(int seed, int x, int y) =>
        x == 0 || y == 0 || x == Side - 1 || y == Side - 1
            ? new Color32((byte)(seed * 60), (byte)(255 - seed * 60), (byte)(x * 20))
            : new Color32((byte)(255 - y * 20), (byte)(seed * 50), (byte)(x * 21));

    /// <summary>
    /// The same seed gives the same pixels, which is what makes the two rows comparable. With seeds
    /// up to 3 and coordinates up to 11 the products in Texel fit a byte (180 and 220 at most); a
    /// seed of 5 would wrap. The caller has to destroy the texture.
    /// </summary>
    private static Texture Picture(int seed)
    {
        var t = new Texture("p" + seed, Side, Side);
        for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++) t.SetPixel(x, y, Texel(seed, x, y));
        return t;
    }

    /// <summary>
    /// Writes the pictures to disk, packs them with a freshly generated key and opens the bundle
    /// that comes out.
    /// </summary>
    private Bundle PackAtlas()
    {
        var content = Path.Combine(root, "content", "sprites");
        Directory.CreateDirectory(content);
        for (var i = 0; i < Count; i++)
        {
            var t = Picture(i);
            File.WriteAllBytes(Path.Combine(content, $"p{i}.png"), t.EncodeToPNG());
            EngineObject.DestroyImmediate(t);
        }
        var config = Path.Combine(root, "pack.json");
        File.WriteAllText(config, """{ "game": "Atlas", "version": 1, "content": "content", "bundles": [{ "name": "sprites", "files": ["sprites/*.png"] }] }""");
        new Packer(PackConfig.Load(config), SigningKey.Generate()).Write(Path.Combine(root, "server"), null);
        // Repeats values from the pack.json text above: game Atlas and version 1 give
        // Atlas/Atlas1, and the bundle's name gives sprites.ab. Change them together.
        var path = Path.Combine(root, "server", "Android", "Atlas", "Atlas1", "atlas", "sprites.ab");
        return Bundle.Open(path, out var error) ?? throw new Xunit.Sdk.XunitException(error);
    }

    /// <summary>
    /// Places the sprites 57 pixels apart, at x = 10, 67, 124 and 181. The pixel loop in the test
    /// repeats this formula, so both have to change together.
    /// </summary>
    private static void Row(Transform canvas, float y, Func<int, Sprite> sprite)
    {
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("image", new RectTransform());
            o.Transform.SetParent(canvas);
            var rt = (RectTransform)o.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            // Stretched by a fraction, so bilinear sampling blends up to the sprites' edges.
            rt.SizeDelta = new Vector2(Shown, Shown);
            rt.AnchoredPosition = new Vector2(10 + i * (Shown + 20), y);
            o.AddComponent<Image>().Sprite = sprite(i);
        }
    }

    [WindowFact]
    public void AtlasSprites_DrawInOneCall_AndMatchTheUnpackedPictures()
    {
        var player = new HeadlessPlayer();
        using var window = new RaylibWindow("atlas", Width, Height);
        player.Renderer = window.Renderer;
        var bundle = PackAtlas();
        var packed = Enumerable.Range(0, Count).Select(i => bundle.LoadAsset<Sprite>("p" + i)!).ToArray();
        // One shared texture is what lets the row go out in one call; checking it first tells a
        // packing fault from a batching fault.
        Assert.All(packed, s => Assert.Same(packed[0].Texture, s.Texture));
        var alone = Enumerable.Range(0, Count).Select(i => new Sprite("p" + i, Picture(i))).ToArray();

        var canvasObject = new SceneObject("canvas", new RectTransform());
        ((RectTransform)canvasObject.Transform).Stretch();
        canvasObject.AddComponent<Canvas>();
        Row(canvasObject.Transform, 10, i => packed[i]);
        Row(canvasObject.Transform, 100, i => alone[i]);

        player.RunFrames(2);
        var frame = window.Renderer.RenderAndRead(player.LastRenderList);
        // One call for the packed row, one per picture for the unpacked.
        Assert.Equal(1 + Count, window.Renderer.MeshDrawCalls);

        // Pixels a and b are the same point of the same picture, 90 lines apart. Each pixel has
        // four bytes, of which alpha is left out. Keeping the largest difference lets the failure
        // message state it; up to 2 is accepted.
        var worst = 0;
        for (var i = 0; i < Count; i++)
            for (var y = 0; y < Shown; y++)
                for (var x = 0; x < Shown; x++)
                {
                    var px = 10 + i * (Shown + 20) + x;
                    var a = (y + 10) * frame.Width + px;
                    var b = (y + 100) * frame.Width + px;
                    for (var c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(frame.Rgba[a * 4 + c] - frame.Rgba[b * 4 + c]));
                }
        Assert.True(worst <= 2, $"packed and unpacked sprites differ by up to {worst} in a channel");

        // These textures were made by Picture and belong to no bundle, so unloading bundles would
        // not release them.
        foreach (var s in alone) EngineObject.DestroyImmediate(s.Texture);
    }
}
