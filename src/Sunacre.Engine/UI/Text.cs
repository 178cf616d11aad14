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
    private static readonly List<Color32> colourStack = new(4);

    [Serialized] private string text = "";
    [Serialized] private Font? font;
    [Serialized] private int fontSize = 14;
    [Serialized] private TextAlignment alignment = TextAlignment.UpperLeft;
    [Serialized] private float lineSpacing = 1;
    private Font? builtFont;
    // Widths of the lines of the text being laid out; main thread only, as the colour stack.
    private static readonly List<float> lineWidths = new(16);
    private int builtAtlasVersion;

    public string Content
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            SetVerticesDirty();
        }
    }

    public Font? Font { get => font; set { font = value; SetVerticesDirty(); } }
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; SetVerticesDirty(); } }
    public TextAlignment Alignment { get => alignment; set { if (alignment == value) return; alignment = value; SetVerticesDirty(); } }
    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing == value) return; lineSpacing = value; SetVerticesDirty(); } }

    /// <summary>The width the text needs unbroken: its widest line, in own units; 0 without a font.</summary>
    public float PreferredWidth
    {
        get
        {
            if (DrawFont is not { } f || fontSize <= 0) return 0;
            Measure(f);
            var w = 0f;
            foreach (var x in lineWidths) w = Math.Max(w, x);
            return w;
        }
    }

    /// <summary>The height of all its lines: one line height, plus the line spacing for every further line.</summary>
    public float PreferredHeight
    {
        get
        {
            if (DrawFont is not { } f || fontSize <= 0 || text.Length == 0) return 0;
            Measure(f);
            return f.LineHeight(fontSize) * (1 + (lineWidths.Count - 1) * lineSpacing);
        }
    }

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

    public override Texture? MainTexture => DrawFont?.Atlas;

    protected override bool IsMeshStale
    {
        get
        {
            var f = DrawFont;
            return f != builtFont || (f is not null && f.AtlasVersion != builtAtlasVersion);
        }
    }

    public override void Draw(RenderList list)
    {
        if (DrawFont is not null)
        {
            base.Draw(list);
            return;
        }
        var c = DrawColor;
        c = c with { A = c.A * UIDrawPass.CurrentAlpha };
        if (text.Length == 0 || c.A <= 0 || fontSize <= 0) return;
        var r = ScreenRect;
        list.Text(text, r.X, r.Y, fontSize, c);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var f = DrawFont;
        builtFont = f;
        if (f is null || text.Length == 0 || fontSize <= 0) return;
        // Rasterise first, so the atlas grows (and its version moves) before any texture coordinate is taken.
        f.RequestCharacters(text, fontSize);
        builtAtlasVersion = f.AtlasVersion;
        Layout(mesh, f, LocalRect, Color.ToColor32());
    }

    /// <summary>Fills <see cref="lineWidths"/>: the advances of each line, markup left out.</summary>
    private void Measure(Font f)
    {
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
            else if (rune.Value != '\r') w += f.GetGlyph(rune.Value, fontSize).Advance;
        }
        lineWidths.Add(w);
        colourStack.Clear();
    }

    /// <summary>One quad per character, line breaks and spaces included (those are empty), in own units, y up.</summary>
    private void Layout(UIMesh mesh, Font f, Rect r, Color32 baseColour)
    {
        Measure(f);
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
            var g = f.GetGlyph(rune.Value, fontSize);
            var a = g.AtlasRect;
            if (a.Width <= 0 || a.Height <= 0)
            {
                mesh.AddQuad(penX, baseline, penX, baseline, colour, 0, 0, 0, 0);
                penX += g.Advance;
                continue;
            }
            // Whole units keep the glyphs sharp at scale 1: the atlas holds them at this size already.
            var left = MathF.Round(penX + g.OffsetX);
            var glyphTop = MathF.Round(baseline - g.OffsetY);
            mesh.AddQuad(left, glyphTop - a.Height, left + a.Width, glyphTop, colour,
                a.X / aw, 1 - a.YMax / ah, a.XMax / aw, 1 - a.Y / ah);
            penX += g.Advance;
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
