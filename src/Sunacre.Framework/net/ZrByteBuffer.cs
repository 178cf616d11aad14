using System.Buffers.Binary;
using System.Text;

namespace ZrLogic;

/// <summary>
/// Sequential writer or reader of the typed fields of a message body. Integers are little-endian, the two
/// floating-point types big-endian (the server reads them that way). One thread at a time.
/// </summary>
public class ZrByteBuffer
{
    /// <summary>Largest UTF-8 form that <see cref="WriteString"/> can count in its two-byte prefix.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>An empty buffer in write mode.</summary>
    public ZrByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, utf8);
    }

    /// <summary>Read mode over <paramref name="data"/> (not copied); write mode when it is null.</summary>
    public ZrByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream, utf8);
        }
        else
        {
            stream = new MemoryStream(data, writable: false);
            reader = new BinaryReader(stream, utf8);
        }
    }

    private BinaryWriter W => writer ?? throw new InvalidOperationException(
        stream is null ? "The buffer is closed." : "The buffer is in read mode; it has no writer.");

    private BinaryReader R => reader ?? throw new InvalidOperationException(
        stream is null ? "The buffer is closed." : "The buffer is in write mode; it has no reader.");

    public void WriteByte(byte v) => W.Write(v);
    public void WriteShort(ushort v) => W.Write(v);
    public void WriteInt(int v) => W.Write(v);
    public void WriteLong(long v) => W.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        W.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        W.Write(b);
    }

    /// <summary>
    /// Two-byte count, then the UTF-8 bytes. A text whose UTF-8 form is longer than 65535 bytes cannot be
    /// counted; it fails and nothing is written, rather than writing a wrapped count the reader would misparse.
    /// </summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = W;
        var bytes = utf8.GetBytes(v);
        if (bytes.Length > MaxStringBytes)
            throw new ArgumentException(
                $"WriteString: the text is {bytes.Length} bytes in UTF-8, more than the {MaxStringBytes} a string field can hold.", nameof(v));
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>The bytes themselves, with no count in front.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        W.Write(v);
    }

    public byte ReadByte() => R.ReadByte();
    public ushort ReadShort() => R.ReadUInt16();
    public int ReadInt() => R.ReadInt32();
    public long ReadLong() => R.ReadInt64();

    public float ReadFloat()
    {
        Span<byte> b = stackalloc byte[4];
        R.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        R.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    /// <summary>Two-byte count, then that many UTF-8 bytes; a count past the end yields what is left.</summary>
    public string ReadString()
    {
        var r = R;
        int n = r.ReadUInt16();
        return utf8.GetString(r.ReadBytes(Math.Min(n, Remaining)));
    }

    /// <summary>Four-byte signed count, then that many bytes; a count past the end yields what is left.</summary>
    public byte[] ReadBytes()
    {
        var r = R;
        var n = r.ReadInt32();
        if (n < 0) throw new InvalidDataException($"ReadBytes: negative byte count {n}.");
        // Clamped first: a hostile count must not make the reader allocate gigabytes for a short body.
        return r.ReadBytes(Math.Min(n, Remaining));
    }

    private int Remaining => (int)Math.Max(0, stream!.Length - stream.Position);

    /// <summary>Flushes and returns a new array with everything written so far.</summary>
    public byte[] ToBytes()
    {
        W.Flush();
        return stream!.ToArray();
    }

    /// <summary>A new array with the whole stream content; in read mode, the whole input.</summary>
    public byte[] DataByte() => (stream ?? throw new InvalidOperationException("The buffer is closed.")).ToArray();

    public void Flush() => W.Flush();

    /// <summary>Closes the writer, the reader and the stream; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }
}
