using System.Text;

namespace Sunacre.Lua.Generator;

/// <summary>Indented source text with "\n" line ends, so the output is the same on every machine.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder text = new();
    private int depth;

    public void Line(string line = "")
    {
        if (line.Length > 0)
            text.Append(' ', depth * 4).Append(line);
        text.Append('\n');
    }

    /// <summary>A header line (none when empty) and an indented block.</summary>
    public void Open(string header)
    {
        if (header.Length > 0)
            Line(header);
        Line("{");
        depth++;
    }

    public void Close(string closing = "}")
    {
        depth--;
        Line(closing);
    }

    public override string ToString() => text.ToString();
}
