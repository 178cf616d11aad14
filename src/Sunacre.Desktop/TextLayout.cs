namespace Sunacre.Desktop;

/// <summary>Line breaking for the desktop's layers, which draw in the backend's fixed text font.</summary>
internal static class TextLayout
{
    /// <summary>About how wide a character of the backend's font is, per pixel of size.</summary>
    public const float CharWidth = 0.62f;

    /// <summary>The lines of <paramref name="text"/> broken to fit <paramref name="width"/> pixels at <paramref name="size"/>.</summary>
    public static List<string> Wrap(string text, float width, float size)
    {
        var perLine = Math.Max(8, (int)(width / (size * CharWidth)));
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r", "", StringComparison.Ordinal).Replace("\t", "  ", StringComparison.Ordinal).Split('\n'))
        {
            var line = raw;
            while (line.Length > perLine)
            {
                var cut = line.LastIndexOf(' ', perLine);
                if (cut < perLine / 2) cut = perLine;
                lines.Add(line[..cut]);
                line = "  " + line[cut..].TrimStart();
            }
            lines.Add(line);
        }
        return lines;
    }
}
