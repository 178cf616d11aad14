using System.Numerics;
using Raylib_cs;
using Sunacre.Engine;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Bench;

/// <summary>
/// Raw Raylib-cs drawing what the busy canvas shows: the same 1,000 textured quads at the same screen
/// rectangles, in the same order, and the 200 strings at the same places and pixel size in Raylib's font.
/// </summary>
internal sealed class UiBenchPeer : IDisposable
{
    private readonly Texture2D[] textures;
    private readonly (int Texture, Rectangle Dest)[] quads;
    private readonly (string Text, Vector2 At)[] strings;
    private readonly float textSize;
    private readonly Raylib_cs.Font font;

    public unsafe UiBenchPeer(UiBenchScene scene)
    {
        textures = new Texture2D[scene.Textures.Length];
        for (var i = 0; i < textures.Length; i++)
        {
            var t = scene.Textures[i];
            fixed (byte* p = t.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                textures[i] = RL.LoadTextureFromImage(image);
            }
        }
        quads = scene.ImageList.Select(img =>
        {
            var r = img.ScreenRect;
            return (Array.IndexOf(scene.Textures, img.MainTexture), new Rectangle(r.X, r.Y, r.Width, r.Height));
        }).ToArray();
        strings = scene.TextList.Select(t => (t.Content, new Vector2(t.ScreenRect.X, t.ScreenRect.Y))).ToArray();
        textSize = scene.TextList[0].ScreenRect.Height / 24 * UiBenchScene.FontSize;
        font = RL.GetFontDefault();
    }

    /// <summary>Draws one frame; <paramref name="changed"/> replaces one string, as a ticking counter would.</summary>
    public void Frame(string? changed = null)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(26, 26, 31, 255));
        var source = new Rectangle(0, 0, UiBenchScene.Size, UiBenchScene.Size);
        for (var i = 0; i < quads.Length; i++)
            RL.DrawTexturePro(textures[quads[i].Texture], source, quads[i].Dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        for (var i = 0; i < strings.Length; i++)
            RL.DrawTextEx(font, i == 0 && changed is not null ? changed : strings[i].Text, strings[i].At, textSize, 1, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in textures) RL.UnloadTexture(t);
    }
}
