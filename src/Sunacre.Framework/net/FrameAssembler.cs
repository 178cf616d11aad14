namespace ZrCore;

/// <summary>
/// Cuts a received byte stream into frames (4-byte LE body length, 4-byte LE id, body) and queues each
/// (id, body). One per connection, so bytes of an unfinished frame never reach another connection's stream.
/// Used by one thread at a time (reads are chained).
/// </summary>
internal sealed class FrameAssembler : IDisposable
{
    private readonly MemoryStream memStream = new();
    private readonly BinaryReader reader;
    private readonly MessageDataQueue target;
    private readonly long maxFrameLength;

    public FrameAssembler(MessageDataQueue target, long maxFrameLength)
    {
        this.target = target;
        this.maxFrameLength = maxFrameLength;
        reader = new BinaryReader(memStream);
    }

    /// <summary>Bytes kept for an unfinished frame.</summary>
    public long Buffered => memStream.Length;

    /// <summary>Appends <paramref name="n"/> bytes and queues every frame they complete; returns how many.</summary>
    public int OnReceive(byte[] bytes, int n)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, n);
        memStream.Seek(0, SeekOrigin.Begin);

        var frames = 0;
        while (RemainingBytes() >= SocketClient.Constants.HEAD_LEN)
        {
            var length = GetUInt32(reader, goBack: true);
            // Checked before waiting for the body: a length that never arrives must not grow memory without end.
            if (length > maxFrameLength) throw new FrameTooLongException(length, maxFrameLength);
            if (RemainingBytes() < SocketClient.Constants.HEAD_LEN + length) break;
            var head = new SocketClient.S2CSocketHeadData(GetUInt32(reader, false), GetUInt32(reader, false));
            var body = reader.ReadBytes((int)head.msgLen);
            target.Add(unchecked((int)head.msgId), body);
            frames++;
        }
        Compact();
        return frames;
    }

    /// <summary>Unread bytes of the reassembly buffer.</summary>
    public long RemainingBytes() => memStream.Length - memStream.Position;

    /// <summary>Reads 4 bytes little-endian; with <paramref name="goBack"/> the position stays, so the value is only peeked.</summary>
    public static uint GetUInt32(BinaryReader reader, bool goBack)
    {
        var v = reader.ReadUInt32();
        if (goBack) reader.BaseStream.Seek(-4, SeekOrigin.Current);
        return v;
    }

    /// <summary>Keeps only the start of the unfinished frame, with the position at its end.</summary>
    private void Compact()
    {
        var pos = (int)memStream.Position;
        var left = (int)memStream.Length - pos;
        // Nothing consumed: the bytes are already in place; copying them would make a long frame quadratic.
        if (pos > 0)
        {
            var buf = memStream.GetBuffer();
            Buffer.BlockCopy(buf, pos, buf, 0, left);
            memStream.SetLength(left);
        }
        memStream.Seek(0, SeekOrigin.End);
    }

    public void Dispose()
    {
        reader.Dispose();
        memStream.Dispose();
    }
}

/// <summary>A frame header announced a body longer than the bound.</summary>
public sealed class FrameTooLongException(uint length, long bound)
    : Exception($"frame length {length} is above the bound of {bound} bytes")
{
    public uint Length { get; } = length;
}
