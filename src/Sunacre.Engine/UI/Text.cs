using System.Globalization;
using System.Text;

namespace Sunacre.Engine;

/// <summary>
/// A graphic that shows a text in a font at a pixel size: one quad per character from the font's glyph atlas,
/// lines broken at '\n', the first line's top at the rectangle's top. Colour tags ("&lt;color=#RRGGBB&gt;",
/// "#RRGGBBAA", closed by "&lt;/color&gt;") colour the characters between them; the text's own alpha still applies.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The font of texts that have none of their own.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static Font? defaultFont;
    private static bool defaultFontMissing;
    // Open colour tags while laying out; texts lay out one at a time on the main thread.
    private static readonly List<Color> colourStack = new(4);

    [Serialized] private string text = "";
    [Serialized] private Font? font;
    [Serialized] private int fontSize = 14;

    public string Content { get => text; set => text = value ?? ""; }
    public Font? Font { get => font; set => font = value; }
    public int FontSize { get => fontSize; set => fontSize = value; }

    /// <summary>
    /// The shared default font, read once from <see cref="DefaultFontPath"/>; null when that file is absent or
    /// unreadable, in which case texts fall back to the backend's own text drawing.
    /// </summary>
    public static Font? DefaultFont
    {
        get
        {
            if (IsAlive(defaultFont) || defaultFontMissing) return defaultFont;
            try
            {
                defaultFont = File.Exists(DefaultFontPath)
                    ? Font.FromBytes("Default font", File.ReadAllBytes(DefaultFontPath), out var error) ?? Missing(error)
                    : Missing("no such file");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { defaultFont = Missing(e.Message); }
            return defaultFont;
        }
    }

    private static Font? Missing(string? why)
    {
        defaultFontMissing = true;
        Log.Warning($"Default font {DefaultFontPath} not available ({why}): texts without a font use the backend's text");
        return null;
    }

    /// <summary>The font drawn with: the text's own, else the default one.</summary>
    public Font? DrawFont => IsAlive(font) ? font : DefaultFont;

    public override void Draw(RenderList list)
    {
        var c = DrawColor;
        if (text.Length == 0 || c.A <= 0 || fontSize <= 0) return;
        var r = ScreenRect;
        var f = DrawFont;
        if (f is null) list.Text(text, r.X, r.Y, fontSize, c);
        else Layout(list, f, r, c);
    }

    /// <returns>The number of quads added.</returns>
    private int Layout(RenderList list, Font f, Rect r, Color baseColour)
    {
        // Rasterise first: growing the atlas in the middle would leave nothing stale, but this keeps the
        // upload to one per text.
        f.RequestCharacters(text, fontSize);
        var atlas = f.Atlas;
        var lineHeight = f.LineHeight(fontSize);
        var baseline = r.Y + f.Ascent(fontSize);
        var penX = r.X;
        var colour = baseColour;
        var quads = 0;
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
            if (rune.Value == '\n')
            {
                penX = r.X;
                baseline += lineHeight;
                continue;
            }
            if (rune.Value == '\r') continue;
            var g = f.GetGlyph(rune.Value, fontSize);
            if (g.AtlasRect.Width > 0)
            {
                // Whole pixels keep the glyphs sharp: the atlas holds them at this size already.
                var dest = new Rect(MathF.Round(penX + g.OffsetX), MathF.Round(baseline + g.OffsetY), g.AtlasRect.Width, g.AtlasRect.Height);
                list.Quad(atlas, g.AtlasRect, dest, colour);
                quads++;
            }
            penX += g.Advance;
        }
        return quads;
    }

    /// <summary>An opening or closing colour tag at the start of <paramref name="s"/>; anything else is text.</summary>
    private static bool TryTag(ReadOnlySpan<char> s, Color baseColour, ref Color colour, out int length)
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
        var end = s.IndexOf('>');
        if (end < 0) return false;
        var hex = s[8..end];
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        colourStack.Add(colour);
        var tag = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
        colour = tag with { A = tag.A * baseColour.A };
        length = end + 1;
        return true;
    }
}
