/*
 * Builds the whole scene in its constructor, then leaves it for both sides of the comparison to
 * use. The engine draws the canvas itself, while the raw Raylib and LÖVE peers copy textures,
 * rectangles and strings out of the three public collections. List order is the peers' drawing
 * order, so it has to match the order in which objects join the canvas.
 */
using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Bench;

/// <summary>
/// The busy canvas: 1,000 images of 24x24 sprites from 8 textures (in runs of one texture, as a canvas laid out
/// by screen area is) and 200 short texts, on a 720x1280 reference canvas shown in the 432x768 window.
/// </summary>
internal sealed class UiBenchScene
{
    public const int Images = 1_000, Texts = 200, TextureCount = 8, Size = 24, FontSize = 20;

    public readonly Texture[] Textures = new Texture[TextureCount];
    public readonly List<Image> ImageList = [];
    public readonly List<Text> TextList = [];

    public UiBenchScene()
    {
        for (var t = 0; t < TextureCount; t++)
        {
            var tex = new Texture($"tile{t}", Size, Size);
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                    tex.SetPixel(x, y, new Color32((byte)(40 + t * 25), (byte)(x * 10), (byte)(y * 10), (byte)(x == 0 || y == 0 ? 255 : 230)));
            tex.MarkChanged();
            Textures[t] = tex;
        }
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<ReferenceScaler>();
        for (var t = 0; t < TextureCount; t++)
        {
            var sprite = new Sprite($"s{t}", Textures[t]);
            for (var i = 0; i < Images / TextureCount; i++)
            {
                // Integer division gives 125 images per texture, so image 0 of texture 2 is n =
                // 250; an Images count not divisible by TextureCount would lose the remainder.
                var n = t * (Images / TextureCount) + i;
                // A grid of 25 columns: n = 999 lands at x = 680, y = 1178, still inside 720x1280.
                var image = Box(canvasObject.Transform, $"img{n}", n % 25 * 28 + 8, n / 25 * 30 + 8, 24, 24).AddComponent<Image>();
                image.Sprite = sprite;
                ImageList.Add(image);
            }
        }
        for (var i = 0; i < Texts; i++)
        {
            // Both peers divide the screen height of this box by a literal 24 to scale their font,
            // so the height must change together with them.
            var text = Box(canvasObject.Transform, $"txt{i}", i % 5 * 140 + 10, 1230 - i / 5 * 24 - 20, 140, 24).AddComponent<Text>();
            text.FontSize = FontSize;
            text.Content = $"Farm {i,3}";
            TextList.Add(text);
        }
    }

    private static SceneObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent);
        var rt = (RectTransform)o.Transform;
        // With both anchors on one point, SizeDelta is the box's size itself, not a difference
        // from the parent's.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }
}
