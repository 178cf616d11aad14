using System.Globalization;
using System.Text;

namespace Sunacre.Engine;

/// <summary>
/// A text's layout: the raster size, the lines' widths, one quad per character placed by the alignment, and
/// the colour tags.
/// </summary>
public sealed partial class Text
{
    /// <summary>
    /// The pixel size glyphs are rasterised at: the font size times the scale to the screen, so a scaled canvas
    /// shows glyphs pixel for pixel instead of resampled. <paramref name="screenScale"/> is that scale (1 when none).
    /// </summary>
    private int RasterSize(out float screenScale)
    {
        screenScale = 1;
        if (RectTransform is { } rt)
        {
            rt.LocalSize(out _, out var scale);
            var sx = MathF.Abs(scale.X);
            if (sx > 0 && float.IsFinite(sx)) screenScale = sx;
        }
        return Math.Clamp((int)MathF.Round(fontSize * screenScale), 1, 1024);
    }

    /// <summary>Fills <see cref="lineWidths"/>: the advances of each line, markup left out.</summary>
    private void Measure(Font f)
    {
        var raster = RasterSize(out _);
        // Advances scale linearly with the size, so those at the raster size, scaled back, are the font size's.
        var k = raster / (float)fontSize;
        lineWidths.Clear();
        var w = 0f;
        var colour = default(Color32);
        colourStack.Clear();
        var span = text.AsSpan();
        for (var i = 0; i < span.Length;)
        {
            if (span[i] == '<' && TryTag(span[i..], default, ref colour, out var tagLength))
            {
                i += tagLength;
                continue;
            }
            Rune.DecodeFromUtf16(span[i..], out var rune, out var used);
            i += used;
            if (rune.Value == '\n')
            {
                lineWidths.Add(w);
                w = 0;
            }
            else if (rune.Value != '\r') w += f.GetGlyph(rune.Value, raster).Advance / k;
        }
        lineWidths.Add(w);
        colourStack.Clear();
    }

    /// <summary>
    /// One quad per character, line breaks and spaces included (those are empty), in own units, y up. Glyph
    /// corners sit on whole screen pixels (the text's origin is rounded when drawn), their bitmaps 1:1.
    /// </summary>
    private void Layout(UIMesh mesh, Font f, Rect r, Color32 baseColour)
    {
        Measure(f);
        var raster = RasterSize(out var s);
        var k = raster / (float)fontSize;
        var atlas = f.Atlas;
        float aw = atlas.Width, ah = atlas.Height;
        var lineHeight = f.LineHeight(fontSize);
        var step = lineHeight * lineSpacing;
        var height = lineHeight + (lineWidths.Count - 1) * step;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + height) / 2, _ => r.Y + height };
        var baseline = top - f.Ascent(fontSize);
        var line = 0;
        var penX = LineStart(r, column, lineWidths[0]);
        var colour = baseColour;
        colourStack.Clear();
        var span = text.AsSpan();
        for (var i = 0; i < span.Length;)
        {
            if (span[i] == '<' && TryTag(span[i..], baseColour, ref colour, out var tagLength))
            {
                i += tagLength;
                continue;
            }
            Rune.DecodeFromUtf16(span[i..], out var rune, out var used);
            i += used;
            if (rune.Value is '\n' or '\r')
            {
                // Empty, with all its uv at one point, so an effect that grows quads finds no texels in it.
                mesh.AddQuad(penX, baseline, penX, baseline, colour, 0, 0, 0, 0);
                if (rune.Value == '\n')
                {
                    line++;
                    penX = LineStart(r, column, lineWidths[line]);
                    baseline -= step;
                }
                continue;
            }
            var g = f.GetGlyph(rune.Value, raster);
            var a = g.AtlasRect;
            if (a.Width <= 0 || a.Height <= 0)
            {
                mesh.AddQuad(penX, baseline, penX, baseline, colour, 0, 0, 0, 0);
                penX += g.Advance / k;
                continue;
            }
            var left = MathF.Round((penX + g.OffsetX / k) * s) / s;
            var glyphTop = MathF.Round((baseline - g.OffsetY / k) * s) / s;
            mesh.AddQuad(left, glyphTop - a.Height / s, left + a.Width / s, glyphTop, colour,
                a.X / aw, 1 - a.YMax / ah, a.XMax / aw, 1 - a.Y / ah);
            penX += g.Advance / k;
        }
    }

    private static float LineStart(Rect r, int column, float width) => column switch
    {
        0 => r.X,
        1 => r.X + (r.Width - width) / 2,
        _ => r.XMax - width,
    };

    /// <summary>An opening or closing colour tag at the start of <paramref name="s"/>; anything else is text.</summary>
    private static bool TryTag(ReadOnlySpan<char> s, Color32 baseColour, ref Color32 colour, out int length)
    {
        length = 0;
        if (s.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
        {
            length = 8;
            if (colourStack.Count > 0)
            {
                colour = colourStack[^1];
                colourStack.RemoveAt(colourStack.Count - 1);
            }
            return true;
        }
        if (!s.StartsWith("<color=#", StringComparison.OrdinalIgnoreCase)) return false;
        // A colour tag is short: look no further, so a long text of stray '<' stays linear.
        var end = s[..Math.Min(s.Length, 24)].IndexOf('>');
        if (end < 0) return false;
        var hex = s[8..end];
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        colourStack.Add(colour);
        colour = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)Math.Round((byte)v * baseColour.A / 255.0));
        length = end + 1;
        return true;
    }
}
