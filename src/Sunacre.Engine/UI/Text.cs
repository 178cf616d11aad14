namespace Sunacre.Engine;

/// <summary>
/// A graphic that shows a text in a font at a pixel size: one quad per character from the font's glyph atlas,
/// lines broken at '\n' and placed in the rectangle by <see cref="Alignment"/> (Text.Layout.cs). Colour tags ("&lt;color=#RRGGBB&gt;",
/// "#RRGGBBAA", closed by "&lt;/color&gt;") colour the characters between them; the text's own alpha still applies.
/// </summary>
public sealed partial class Text : Graphic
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
    private int builtRasterSize;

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
                    ? Font.FromMappedFile("Default font", DefaultFontPath, out var error) ?? Missing(error)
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

    protected override bool SnapToPixels => true;

    protected override bool IsMeshStale
    {
        get
        {
            var f = DrawFont;
            return f != builtFont || (f is not null && (f.AtlasVersion != builtAtlasVersion || RasterSize(out _) != builtRasterSize));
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
        var raster = RasterSize(out _);
        f.RequestCharacters(text, raster);
        builtAtlasVersion = f.AtlasVersion;
        builtRasterSize = raster;
        Layout(mesh, f, LocalRect, Color.ToColor32());
    }
}
