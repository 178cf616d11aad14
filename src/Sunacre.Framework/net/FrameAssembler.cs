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
    private readonly List<(int msgId, byte[] data)> cut = [];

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
        try
        {
            var used = memStream.Length > 0 ? CompletePending(bytes, n) : 0;
            if (used >= 0) CutDirect(bytes, used, n);
        }
        finally
        {
            // Frames cut before a bad header are still delivered, in order.
            if (cut.Count > 0) target.AddRange(cut);
        }
        var frames = cut.Count;
        cut.Clear();
        return frames;
    }

    /// <summary>
    /// Feeds the unfinished frame from the start of the read; returns how many bytes it took, or -1 when it is
    /// still unfinished and took them all. Only this frame goes through the stream; the rest of the read is cut
    /// in place.
    /// </summary>
    private int CompletePending(byte[] bytes, int n)
    {
        var head = (int)SocketClient.Constants.HEAD_LEN;
        var used = 0;
        memStream.Seek(0, SeekOrigin.End);
        if (memStream.Length < head)
        {
            used = Math.Min(head - (int)memStream.Length, n);
            memStream.Write(bytes, 0, used);
            if (memStream.Length < head) return -1;
        }
        memStream.Seek(0, SeekOrigin.Begin);
        var length = GetUInt32(reader, goBack: true);
        Check(length);
        var missing = head + length - memStream.Length;
        var take = (int)Math.Min(missing, n - used);
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, used, take);
        used += take;
        if (take < missing) return -1;

        memStream.Seek(0, SeekOrigin.Begin);
        var h = new SocketClient.S2CSocketHeadData(GetUInt32(reader, false), GetUInt32(reader, false));
        cut.Add((unchecked((int)h.msgId), reader.ReadBytes((int)h.msgLen)));
        memStream.SetLength(0);
        return used;
    }

    /// <summary>Cuts whole frames straight from the read and keeps only the unfinished tail.</summary>
    private void CutDirect(byte[] bytes, int pos, int n)
    {
        var head = (int)SocketClient.Constants.HEAD_LEN;
        while (n - pos >= head)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos));
            Check(length);
            if (n - pos - head < length) break;
            var id = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            cut.Add((id, bytes.AsSpan(pos + head, (int)length).ToArray()));
            pos += head + (int)length;
        }
        if (pos < n) memStream.Write(bytes, pos, n - pos);
    }

    // Checked as soon as the header is there, before waiting for the body: a length that never arrives must
    // not grow memory without end.
    private void Check(uint length)
    {
        if (length > maxFrameLength) throw new FrameTooLongException(length, maxFrameLength);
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
