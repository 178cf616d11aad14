using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>Draws a frame's render list with Raylib: clear, filled rectangles, text in Raylib's default font.</summary>
public sealed class RaylibRenderer : IScreenReader
{
    public void Render(RenderList list)
    {
        RL.BeginDrawing();
        Draw(list);
        RL.EndDrawing();
    }

    public unsafe FramePixels RenderAndRead(RenderList list)
    {
        RL.BeginDrawing();
        try
        {
            Draw(list);
            // Shapes are batched until the frame ends: flush them, and read before the swap, after which the
            // back buffer's contents are undefined.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
                    throw new InvalidOperationException("The screen could not be read back.");
                var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                return new FramePixels(image.Width, image.Height, rgba);
            }
            finally { RL.UnloadImage(image); }
        }
        finally { RL.EndDrawing(); }
    }

    /// <summary>
    /// Draws <paramref name="list"/> again and writes the frame as PNG to <paramref name="path"/>, so the
    /// picture is the frame that list made, whatever the window has shown since.
    /// </summary>
    public void SaveScreenshot(RenderList list, string path)
    {
        var frame = RenderAndRead(list);
        var picture = new Texture("Screenshot", frame.Width, frame.Height, frame.Rgba);
        try { AtomicFile.WriteAllBytes(Path.GetFullPath(path), picture.EncodeToPNG(alpha: false)); }
        finally { EngineObject.DestroyImmediate(picture); }
    }

    private static void Draw(RenderList list)
    {
        RL.ClearBackground(ToRaylib(list.Background));
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    RL.ClearBackground(ToRaylib(c.Color));
                    break;
                case DrawKind.Rect:
                    RL.DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), ToRaylib(c.Color));
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    RL.DrawText(c.Text, (int)MathF.Round(c.Rect.X), (int)MathF.Round(c.Rect.Y),
                        Math.Max(1, (int)MathF.Round(c.Size)), ToRaylib(c.Color));
                    break;
            }
        }
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}
