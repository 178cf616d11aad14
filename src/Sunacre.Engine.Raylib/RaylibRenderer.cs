using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// Draws a frame's render list with Raylib: clear, filled rectangles, textured quads, clipping, and text in
/// Raylib's default font. A texture is uploaded when first drawn and again when its revision moves; the upload
/// lives in the texture's backend handle, so destroying the texture frees it.
/// </summary>
public sealed partial class RaylibRenderer : IScreenReader
{
    private readonly HashSet<Upload> uploads = [];

    /// <summary>Textures on the graphics card now.</summary>
    public int UploadedTextureCount => uploads.Count;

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

    private void Draw(RenderList list)
    {
        var clipped = false;
        // Mirrored graphics turn their triangles around; 2D drawing has no back to hide.
        Rlgl.DisableBackfaceCulling();
        BeginMeshes();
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
                case DrawKind.Quad when c.Texture is not null:
                    if (Uploaded(c.Texture) is { } texture)
                        RL.DrawTexturePro(texture, ToRaylib(c.Source), ToRaylib(c.Rect), Vector2.Zero, 0, ToRaylib(c.Color));
                    break;
                case DrawKind.PushClip:
                case DrawKind.PopClip when c.Size > 0:
                    BeginScissor(c.Rect);
                    clipped = true;
                    break;
                case DrawKind.PopClip:
                    RL.EndScissorMode();
                    clipped = false;
                    break;
                case DrawKind.Mesh:
                    DrawMesh(list, c);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    RL.DrawText(c.Text, (int)MathF.Round(c.Rect.X), (int)MathF.Round(c.Rect.Y),
                        Math.Max(1, (int)MathF.Round(c.Size)), ToRaylib(c.Color));
                    break;
            }
        }
        if (clipped) RL.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void BeginScissor(Rect r)
    {
        // Whole pixels covering the rectangle; an empty one still clips everything away.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The texture on the card, uploading or updating it first when needed; null for a destroyed one.</summary>
    private unsafe Texture2D? Uploaded(Texture texture)
    {
        if (texture.IsDestroyed || texture.Pixels.Length == 0) return null;
        var upload = texture.BackendHandle as Upload;
        if (upload is null || upload.Owner != this || upload.Released)
        {
            // A handle of another (closed) window is stale; one of another backend is not ours to keep.
            texture.BackendHandle?.Dispose();
            upload = new Upload(this, Load(texture), texture.Revision);
            texture.BackendHandle = upload;
            uploads.Add(upload);
        }
        else if (upload.Revision != texture.Revision)
        {
            if (upload.Texture.Width == texture.Width && upload.Texture.Height == texture.Height)
                fixed (byte* p = texture.Pixels) RL.UpdateTexture(upload.Texture, p);
            else
            {
                RL.UnloadTexture(upload.Texture);
                upload.Texture = Load(texture);
            }
            upload.Revision = texture.Revision;
        }
        return upload.Texture;
    }

    private static unsafe Texture2D Load(Texture texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = RL.LoadTextureFromImage(image);
            if (t.Id == 0) throw new InvalidOperationException($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded.");
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            // Stretched sprites must not pull in the opposite edge.
            RL.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>Frees every upload while the window's context is still there; the handles left behind do nothing.</summary>
    public void ReleaseAll()
    {
        foreach (var u in uploads.ToArray()) u.Dispose();
        uploads.Clear();
        ReleaseMeshes();
    }

    private sealed class Upload(RaylibRenderer owner, Texture2D texture, int revision) : IDisposable
    {
        public RaylibRenderer Owner { get; } = owner;
        public Texture2D Texture = texture;
        public int Revision = revision;
        public bool Released { get; private set; }

        public void Dispose()
        {
            if (Released) return;
            Released = true;
            RL.UnloadTexture(Texture);
            Owner.uploads.Remove(this);
        }
    }

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}
