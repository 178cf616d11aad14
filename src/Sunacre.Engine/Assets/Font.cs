using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Sunacre.Engine;

/// <summary>One rasterised character in a font's atlas; positions in pixels at its size.</summary>
/// <param name="AtlasRect">Where the bitmap sits in <see cref="Font.Atlas"/> (empty for blank glyphs such as a space).</param>
/// <param name="OffsetX">From the pen position to the bitmap's left edge.</param>
/// <param name="OffsetY">From the baseline to the bitmap's top edge, downwards positive (usually negative).</param>
public readonly record struct Glyph(int Codepoint, int Size, Rect AtlasRect, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A TrueType font (TTF, or one face of a TTC) with a glyph atlas rasterised in managed code, so text measures
/// the same with and without a window. The atlas grows as characters are asked for; when it has grown or been
/// rebuilt, <see cref="AtlasChanged"/> tells texts to fetch their glyphs again.
/// </summary>
public sealed unsafe class Font : Asset
{
    private const int Padding = 1;
    private const int InitialAtlasSize = 256;
    private const int MaxAtlasSize = 4096;

    // Whatever keeps the bytes the parser points into: a pinned array, or a mapping of the file.
    private readonly object data;
    private readonly int fileSize;
    private readonly stbtt_fontinfo info;
    private readonly Dictionary<(int cp, int size), Glyph> glyphs = [];
    private int shelfX, shelfY, shelfHeight;

    private Font(string name, object data, int fileSize, stbtt_fontinfo info, int faceCount)
    {
        Name = name;
        this.data = data;
        this.fileSize = fileSize;
        this.info = info;
        FaceCount = faceCount;
        Atlas = new Texture(name + " atlas", InitialAtlasSize, InitialAtlasSize);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        unitsAscent = ascent; unitsDescent = descent; unitsLineGap = lineGap;
        unitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    private readonly int unitsAscent, unitsDescent, unitsLineGap;
    private readonly float unitsPerEm;

    /// <summary>Faces in the file (a TTC holds several).</summary>
    public int FaceCount { get; }
    /// <summary>White pixels whose alpha is the glyph coverage.</summary>
    public Texture Atlas { get; }
    /// <summary>Raised after the atlas grew or was rebuilt: atlas rectangles of earlier glyphs may have moved in UV terms.</summary>
    public event Action<Font>? AtlasChanged;
    /// <summary>Counts the atlas's growths and rebuilds: a text laid out at another version has stale texture coordinates.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Reads a TTF, or face <paramref name="faceIndex"/> of a TTC; null and an error text when it is not a font.</summary>
    public static Font? FromBytes(string name, byte[] bytes, out string? error, int faceIndex = 0) =>
        FromPinned(name, Pin(bytes), out error, faceIndex);

    /// <summary>A copy of <paramref name="bytes"/> on the pinned heap: the parser keeps pointers into a font's bytes for its lifetime.</summary>
    internal static byte[] Pin(byte[] bytes)
    {
        var pinned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(pinned, 0);
        return pinned;
    }

    /// <summary>As <see cref="FromBytes"/>, keeping <paramref name="pinned"/> itself, which must be on the pinned heap and not change.</summary>
    internal static Font? FromPinned(string name, byte[] pinned, out string? error, int faceIndex = 0)
    {
        // On the pinned heap the address stays put for as long as the array lives.
        fixed (byte* p = pinned) return FromMemory(name, p, pinned.Length, pinned, out error, faceIndex);
    }

    /// <summary>
    /// A font over a read-only mapping of the file at <paramref name="path"/>: the parser reads only the tables
    /// and glyphs it needs, so most of a large file (a CJK collection) never takes memory. For trusted files
    /// that do not change while mapped (the system's fonts); null and an error text when it is not a font.
    /// </summary>
    internal static Font? FromMappedFile(string name, string path, out string? error, int faceIndex = 0)
    {
        var mapping = FileMapping.Open(path, out error);
        if (mapping is null) return null;
        var font = FromMemory(name, mapping.Pointer, mapping.Length, mapping, out error, faceIndex);
        if (font is null) mapping.Dispose();
        return font;
    }

    private static Font? FromMemory(string name, byte* p, long length, object keep, out string? error, int faceIndex)
    {
        error = null;
        if (length < 12) { error = "too short for a font file"; return null; }
        if (length > int.MaxValue) { error = "too large for a font file"; return null; }
        try
        {
            var count = stbtt_GetNumberOfFonts(p);
            if (count <= 0) { error = "not a TrueType font or collection"; return null; }
            if (faceIndex < 0 || faceIndex >= count) { error = $"face {faceIndex} does not exist (the file has {count})"; return null; }
            var offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
            var info = new stbtt_fontinfo();
            if (offset < 0 || offset >= length || stbtt_InitFont(info, p, offset) == 0) { error = "font tables could not be read"; return null; }
            return new Font(name, keep, (int)length, info, count);
        }
        catch (Exception e)
        {
            error = "font could not be read: " + e.Message;
            return null;
        }
    }

    private float Scale(int size) => size / unitsPerEm;

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, at <paramref name="size"/> pixels per em.</summary>
    public float Ascent(int size) => unitsAscent * Scale(size);
    /// <summary>Distance from the baseline down to the lowest glyphs (positive).</summary>
    public float Descent(int size) => -unitsDescent * Scale(size);
    public float LineHeight(int size) => (unitsAscent - unitsDescent + unitsLineGap) * Scale(size);

    public bool HasCharacter(int codepoint) => stbtt_FindGlyphIndex(info, codepoint) != 0;

    /// <summary>Horizontal advance of one character at <paramref name="size"/> pixels per em, without rasterising it.</summary>
    public float GetAdvance(int codepoint, int size)
    {
        if (glyphs.TryGetValue((codepoint, size), out var g)) return g.Advance;
        int advance, lsb;
        stbtt_GetCodepointHMetrics(info, codepoint, &advance, &lsb);
        return advance * Scale(size);
    }

    /// <summary>Width of one line of text: the sum of the advances (line breaks not handled here).</summary>
    public float MeasureWidth(string text, int size)
    {
        var w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += GetAdvance(rune.Value, size);
        return w;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas at this size.</summary>
    public void RequestCharacters(string text, int size)
    {
        var changed = false;
        foreach (var rune in text.EnumerateRunes())
            if (!glyphs.ContainsKey((rune.Value, size))) changed |= Rasterise(rune.Value, size);
        if (changed) Atlas.MarkChanged();
    }

    /// <summary>The glyph if it has been requested at this size.</summary>
    public bool TryGetGlyph(int codepoint, int size, out Glyph glyph) => glyphs.TryGetValue((codepoint, size), out glyph);

    /// <summary>Requests the character if needed and returns its glyph.</summary>
    public Glyph GetGlyph(int codepoint, int size)
    {
        if (!glyphs.TryGetValue((codepoint, size), out var g))
        {
            if (Rasterise(codepoint, size)) Atlas.MarkChanged();
            g = glyphs[(codepoint, size)];
        }
        return g;
    }

    public int GlyphCount => glyphs.Count;

    /// <returns>Whether atlas pixels changed.</returns>
    private bool Rasterise(int codepoint, int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "Font sizes are positive.");
        var scale = Scale(size);
        if (codepoint >= 0x20 && stbtt_FindGlyphIndex(info, codepoint) == 0) return RasteriseMissing(codepoint, size, scale);
        int advance, lsb, x0, y0, x1, y1;
        stbtt_GetCodepointHMetrics(info, codepoint, &advance, &lsb);
        stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            glyphs[(codepoint, size)] = new Glyph(codepoint, size, default, 0, 0, advance * scale);
            return false;
        }
        var coverage = new byte[w * h];
        fixed (byte* c = coverage) stbtt_MakeCodepointBitmap(info, c, w, h, w, scale, scale, codepoint);
        return Place(codepoint, size, coverage, w, h, x0, y0, advance * scale);
    }

    /// <summary>
    /// A character the font lacks: the font's own fallback glyph, or, when that is blank, a hollow box of half
    /// an em by the cap height, so the gap shows.
    /// </summary>
    private bool RasteriseMissing(int codepoint, int size, float scale)
    {
        int advance, lsb, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(info, 0, &advance, &lsb);
        stbtt_GetGlyphBitmapBox(info, 0, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        byte[] coverage;
        if (w > 0 && h > 0)
        {
            coverage = new byte[w * h];
            fixed (byte* c = coverage) stbtt_MakeGlyphBitmap(info, c, w, h, w, scale, scale, 0);
            return Place(codepoint, size, coverage, w, h, x0, y0, advance * scale);
        }
        w = Math.Max(3, size / 2);
        h = Math.Max(3, (int)MathF.Round(Ascent(size) * 0.75f));
        var line = Math.Max(1, size / 16);
        coverage = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (x < line || y < line || x >= w - line || y >= h - line) coverage[y * w + x] = 255;
        var gap = Math.Max(1, size / 10);
        return Place(codepoint, size, coverage, w, h, gap, -h, w + 2 * gap);
    }

    private bool Place(int codepoint, int size, byte[] coverage, int w, int h, float offsetX, float offsetY, float advance)
    {
        if (!Reserve(w, h, out var px, out var py))
        {
            Rebuild();
            if (!Reserve(w, h, out px, out py)) throw new InvalidOperationException($"Glyph {codepoint} at size {size} does not fit a {MaxAtlasSize} atlas.");
        }
        var pixels = Atlas.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = ((py + y) * Atlas.Width + px + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = coverage[y * w + x];
            }
        glyphs[(codepoint, size)] = new Glyph(codepoint, size, new Rect(px, py, w, h), offsetX, offsetY, advance);
        return true;
    }

    /// <summary>Shelf packing; grows the atlas (doubling, width and height in turn) before giving up.</summary>
    private bool Reserve(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (shelfX + w + Padding > Atlas.Width) { shelfY += shelfHeight + Padding; shelfX = 0; shelfHeight = 0; }
            if (w + Padding <= Atlas.Width && shelfY + h + Padding <= Atlas.Height)
            {
                x = shelfX; y = shelfY;
                shelfX += w + Padding;
                shelfHeight = Math.Max(shelfHeight, h);
                return true;
            }
            if (Atlas.Width >= MaxAtlasSize && Atlas.Height >= MaxAtlasSize) { x = y = 0; return false; }
            // Glyphs stay where they are; a wider atlas leaves room at the end of every shelf.
            if (Atlas.Width <= Atlas.Height && Atlas.Width < MaxAtlasSize) Atlas.Resize(Atlas.Width * 2, Atlas.Height);
            else Atlas.Resize(Atlas.Width, Atlas.Height * 2);
            AtlasVersion++;
            AtlasChanged?.Invoke(this);
        }
    }

    /// <summary>The atlas is full at its largest: start over with only the glyphs asked for from now on.</summary>
    private void Rebuild()
    {
        Log.Warning($"Font '{Name}': glyph atlas full at {Atlas.Width}x{Atlas.Height}; rebuilding it.");
        glyphs.Clear();
        Array.Clear(Atlas.Pixels);
        shelfX = shelfY = shelfHeight = 0;
        Atlas.MarkChanged();
        AtlasVersion++;
        AtlasChanged?.Invoke(this);
    }

    internal override IEnumerable<Asset> Dependencies => [Atlas];

    private protected override void ReleaseData()
    {
        DestroyImmediate(Atlas);
        glyphs.Clear();
        (data as IDisposable)?.Dispose();
    }

    /// <summary>Size of the font file.</summary>
    public int FileSize => fileSize;
}

/// <summary>A read-only mapping of a whole file and the address of its first byte.</summary>
internal sealed unsafe class FileMapping : IDisposable
{
    private readonly System.IO.MemoryMappedFiles.MemoryMappedFile file;
    private readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view;
    private bool released;

    private FileMapping(System.IO.MemoryMappedFiles.MemoryMappedFile file, System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view, byte* pointer, long length)
    {
        this.file = file;
        this.view = view;
        Pointer = pointer;
        Length = length;
    }

    public byte* Pointer { get; }
    public long Length { get; }

    public static FileMapping? Open(string path, out string? error)
    {
        error = null;
        System.IO.MemoryMappedFiles.MemoryMappedFile? file = null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length == 0) { error = "the file is empty"; return null; }
            file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            var view = file.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new FileMapping(file, view, p + view.PointerOffset, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            error = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        if (released) return;
        released = true;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file.Dispose();
    }
}
