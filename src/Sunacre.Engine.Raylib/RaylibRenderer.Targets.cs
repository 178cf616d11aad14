/*
 * Makes a texture target for the one call, runs the renderer's shared Draw into it, and copies the
 * result into a managed array with the top row first. The nested finally blocks undo each step in
 * reverse order, also when drawing or reading back throws.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>Render targets: a render list drawn into an off-screen picture of its own size and read back.</summary>
public sealed partial class RaylibRenderer : ITargetRenderer
{
    public unsafe FramePixels RenderToTarget(RenderList list, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target of {width}x{height} holds no pixel.");
        var target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"A {width}x{height} render target could not be made.");
        try
        {
            RL.BeginTextureMode(target);
            try
            {
                Draw(list);
                Rlgl.DrawRenderBatchActive();
            }
            finally { RL.EndTextureMode(); }
            var image = RL.LoadImageFromTexture(target.Texture);
            try
            {
                // The copy below reads four bytes per pixel straight from native memory, so any
                // other format has to stop here.
                if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                    throw new InvalidOperationException("The render target could not be read back.");
                // The target's rows come bottom first.
                var rgba = new byte[width * height * 4];
                var src = new ReadOnlySpan<byte>(image.Data, rgba.Length);
                var row = width * 4;
                // With height 3, output row 0 takes source row 2, and output row 2 takes source
                // row 0.
                for (var y = 0; y < height; y++) src.Slice((height - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
                return new FramePixels(width, height, rgba);
            }
            finally { RL.UnloadImage(image); }
        }
        finally { RL.UnloadRenderTexture(target); }
    }
}
