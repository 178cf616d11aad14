using System.Text;

namespace Sunacre.Engine;

/// <summary>Bytes with a text view (UTF-8, byte-order mark dropped); coded scripts use the bytes.</summary>
public sealed class TextAsset : Asset
{
    private byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { this.text = text; }

    public byte[] Bytes => bytes;

    public string Text => text ??= DecodeText(bytes);

    /// <summary>UTF-8 without a leading byte-order mark.</summary>
    public static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private protected override void ReleaseData()
    {
        bytes = [];
        text = "";
    }

    public override string ToString() => Text;
}
