/*
 * Turns one render list into files that a LÖVE process can replay for timing. The constructor does
 * all the conversion: it walks the draw commands once, writes each texture when it is first used,
 * and saves the draw list as lines of text. Round then only hands that list to LovePeer, so each
 * round replays the same frame. Dispose deletes the folder, so no round may follow it.
 */
using System.Globalization;
using System.Text;
using Sunacre.Engine;

namespace Sunacre.Bench;

/// <summary>
/// LÖVE drawing the frame the engine last drew (bench/love/replay): the frame's textures as raw RGBA files and its
/// draw list as text, each textured quad of the engine's meshes as a LÖVE sprite draw of that texture region
/// (which LÖVE batches itself), rectangles, backend texts and clips as they are.
/// </summary>
internal sealed class GameFrameLove : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-replay").FullName;
    private readonly string listFile;

    public static bool Available => LovePeer.Available;

    public GameFrameLove(RenderList list)
    {
        listFile = Path.Combine(folder, "list.txt");
        var ids = new Dictionary<Texture, int>();
        var text = new StringBuilder();
        // Round-trip format keeps the exact float, and the invariant culture keeps the decimal
        // point whatever the machine's locale.
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        string C(Color c) => $"{F(c.R)} {F(c.G)} {F(c.B)} {F(c.A)}";
        // Gives a texture its number, from 1 in order of first use, with 0 for no texture. Only
        // the first call for a texture writes its pixels and its tex line.
        int Id(Texture? t)
        {
            if (t is null) return 0;
            if (ids.TryGetValue(t, out var id)) return id;
            id = ids.Count + 1;
            ids[t] = id;
            var raw = Path.Combine(folder, $"tex{id}.rgba");
            File.WriteAllBytes(raw, t.Pixels);
            text.Append(CultureInfo.InvariantCulture, $"tex {id} {t.Width} {t.Height} {raw}\n");
            return id;
        }
        // Kept apart from text because Id adds tex lines while draw lines are being built.
        var ops = new StringBuilder();
        var vertices = list.Vertices;
        foreach (var c in list.Commands)
            switch (c.Kind)
            {
                case DrawKind.Mesh:
                    var tex = Id(c.Texture);
                    // Without a texture the size is 1, which leaves the UV values unscaled.
                    float w = c.Texture?.Width ?? 1, h = c.Texture?.Height ?? 1;
                    // Six vertices, two triangles, make a quad; a remainder of fewer than six is
                    // left out.
                    for (var q = c.First; q + 6 <= c.First + c.Count; q += 6)
                    {
                        // Starting from the opposite extremes lets the first vertex set every
                        // bound, and vertex order does not matter.
                        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
                        for (var i = q; i < q + 6; i++)
                        {
                            var v = vertices[i];
                            (x0, y0, x1, y1) = (Math.Min(x0, v.X), Math.Min(y0, v.Y), Math.Max(x1, v.X), Math.Max(y1, v.Y));
                            (u0, v0, u1, v1) = (Math.Min(u0, v.Uv0.X), Math.Min(v0, v.Uv0.Y), Math.Max(u1, v.Uv0.X), Math.Max(v1, v.Uv0.Y));
                        }
                        // UVs become pixels: 0.25 to 0.5 on a texture 64 wide gives x 16 and width
                        // 16. The first vertex's colour stands for the whole quad.
                        ops.Append(CultureInfo.InvariantCulture,
                            $"quad {tex} {F(u0 * w)} {F(v0 * h)} {F((u1 - u0) * w)} {F((v1 - v0) * h)} {F(x0)} {F(y0)} {F(x1 - x0)} {F(y1 - y0)} {C(vertices[q].Color.ToColor())}\n");
                    }
                    break;
                case DrawKind.Quad:
                    ops.Append(CultureInfo.InvariantCulture,
                        $"quad {Id(c.Texture)} {F(c.Source.X)} {F(c.Source.Y)} {F(c.Source.Width)} {F(c.Source.Height)} {F(c.Rect.X)} {F(c.Rect.Y)} {F(c.Rect.Width)} {F(c.Rect.Height)} {C(c.Color)}\n");
                    break;
                case DrawKind.Rect:
                    ops.Append(CultureInfo.InvariantCulture, $"rect {F(c.Rect.X)} {F(c.Rect.Y)} {F(c.Rect.Width)} {F(c.Rect.Height)} {C(c.Color)}\n");
                    break;
                // Empty or null text matches no case and writes nothing. Line breaks become spaces
                // because each command takes one line.
                case DrawKind.Text when c.Text is { Length: > 0 } s:
                    ops.Append(CultureInfo.InvariantCulture, $"text {F(c.Rect.X)} {F(c.Rect.Y)} {F(c.Size)} {C(c.Color)} {s.ReplaceLineEndings(" ")}\n");
                    break;
                // The guard applies to PopClip alone. A pop with a non-zero Size writes its own
                // rectangle as the clip, as a push does; one with zero goes on to noclip.
                case DrawKind.PushClip:
                case DrawKind.PopClip when c.Size != 0:
                    ops.Append(CultureInfo.InvariantCulture, $"clip {F(c.Rect.X)} {F(c.Rect.Y)} {F(c.Rect.Width)} {F(c.Rect.Height)}\n");
                    break;
                case DrawKind.PopClip:
                    ops.Append("noclip\n");
                    break;
            }
        var bg = list.Background;
        // Background first, then textures, then draws, so every texture number is defined before a
        // quad uses it.
        File.WriteAllText(listFile, $"bg {F(bg.R)} {F(bg.G)} {F(bg.B)}\n" + text + ops);
        Quads = ops.ToString().Split('\n').Count(l => l.StartsWith("quad ", StringComparison.Ordinal));
    }

    /// <summary>Textured quads the peer draws a frame.</summary>
    public int Quads { get; }

    public double Round(int frames, double warmUpSeconds) => LovePeer.Round("replay", listFile, frames, warmUpSeconds);

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
