using System.Text;

namespace Sunacre.Desktop;

/// <summary>Standard output or error, reached on the first write (setting up the console takes milliseconds).</summary>
internal sealed class LazyConsole(bool error) : TextWriter
{
    private TextWriter Inner => error ? Console.Error : Console.Out;

    public override Encoding Encoding => Inner.Encoding;
    public override void Write(char value) => Inner.Write(value);
    public override void Write(string? value) => Inner.Write(value);
    public override void WriteLine(string? value) => Inner.WriteLine(value);
    public override void Flush() => Inner.Flush();
}
