using System.Buffers.Binary;

namespace ZrCore;

/// <summary>
/// Cuts a received byte stream into frames (4-byte LE body length, 4-byte LE id, body) and queues each
/// (id, body). Every body is copied once, from the read buffer into its own array: whole frames straight out
/// of the read, a frame spread over reads into its body array as its bytes arrive. One per connection, so
/// bytes of an unfinished frame never reach another connection's stream. Used by one thread at a time (reads
/// are chained), except <see cref="PendingFrame"/>, which the time-out check reads from the main thread.
/// </summary>
internal sealed class FrameAssembler : IDisposable
{
    private static readonly int Head = (int)SocketClient.Constants.HEAD_LEN;

    // An unfinished body gets at most this much room before its bytes arrive; a longer one grows with them, so
    // a header alone cannot make the client hold the whole announced length.
    private const int FirstRoom = 64 * 1024;

    private readonly MessageDataQueue target;
    private readonly long maxFrameLength;
    private readonly ReceiveBudget? budget;
    private readonly List<(int msgId, byte[] data)> cut = [];

    // The unfinished frame: its header bytes so far, then (once the header is whole) its id, length and body.
    private readonly byte[] head = new byte[Head];
    private int headFill;
    private int pendingId;
    private int pendingLength;
    private byte[] pendingBody = [];
    private int bodyFill;
    private long framesStarted;
    private long pendingFrame;

    public FrameAssembler(MessageDataQueue target, long maxFrameLength, ReceiveBudget? budget = null)
    {
        this.target = target;
        this.maxFrameLength = maxFrameLength;
        this.budget = budget;
    }

    /// <summary>
    /// 0 while no frame is unfinished, else the number of the unfinished frame (frames are numbered as they
    /// start): a watcher that sees the same number for too long knows the frame has stalled. Any thread.
    /// </summary>
    public long PendingFrame => Volatile.Read(ref pendingFrame);

    /// <summary>Bytes kept for an unfinished frame.</summary>
    public long Buffered => headFill + bodyFill;

    /// <summary>Room taken by the unfinished body (for tests).</summary>
    internal int Reserved => pendingBody.Length;

    /// <summary>Takes <paramref name="n"/> bytes and queues every frame they complete; returns how many.</summary>
    public int OnReceive(byte[] bytes, int n)
    {
        try
        {
            var used = headFill > 0 ? CompletePending(bytes, n) : 0;
            CutDirect(bytes, used, n);
        }
        finally
        {
            // Frames cut before a bad header or a full queue are still delivered, in order.
            if (cut.Count > 0) target.AddRange(cut);
            Volatile.Write(ref pendingFrame, headFill > 0 ? framesStarted : 0);
        }
        var frames = cut.Count;
        cut.Clear();
        return frames;
    }

    /// <summary>Feeds the unfinished frame from the start of the read; returns how many bytes it took.</summary>
    private int CompletePending(byte[] bytes, int n)
    {
        var used = 0;
        if (headFill < Head)
        {
            used = Math.Min(Head - headFill, n);
            bytes.AsSpan(0, used).CopyTo(head.AsSpan(headFill));
            headFill += used;
            if (headFill < Head) return used;
            StartBody();
        }
        var take = Math.Min(pendingLength - bodyFill, n - used);
        AppendBody(bytes.AsSpan(used, take));
        used += take;
        if (bodyFill == pendingLength) FinishPending();
        return used;
    }

    /// <summary>Cuts whole frames straight from the read and keeps only the unfinished tail.</summary>
    private void CutDirect(byte[] bytes, int pos, int n)
    {
        while (n - pos >= Head)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos));
            Check(length);
            if (n - pos - Head < length) break;
            var id = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (Admit(id, length)) cut.Add((id, bytes.AsSpan(pos + Head, (int)length).ToArray()));
            pos += Head + (int)length;
        }
        if (pos == n) return;
        framesStarted++;
        var headPart = Math.Min(Head, n - pos);
        bytes.AsSpan(pos, headPart).CopyTo(head);
        headFill = headPart;
        if (headFill < Head) return;
        StartBody();
        // Shorter than the body, or the loop would have cut it.
        AppendBody(bytes.AsSpan(pos + Head, n - pos - Head));
    }

    private void StartBody()
    {
        var length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        Check(length);
        pendingId = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
        pendingLength = (int)length;
        pendingBody = length == 0 ? [] : new byte[Math.Min(pendingLength, FirstRoom)];
        bodyFill = 0;
    }

    private void AppendBody(ReadOnlySpan<byte> part)
    {
        if (part.IsEmpty) return;
        var need = bodyFill + part.Length;
        if (need > pendingBody.Length)
            Array.Resize(ref pendingBody, (int)Math.Min(pendingLength, Math.Max(need, 2L * pendingBody.Length)));
        part.CopyTo(pendingBody.AsSpan(bodyFill));
        bodyFill = need;
    }

    private void FinishPending()
    {
        if (Admit(pendingId, (uint)pendingLength)) cut.Add((pendingId, pendingBody));
        pendingBody = [];
        headFill = 0;
        bodyFill = 0;
        pendingLength = 0;
    }

    /// <summary>Whether a whole frame is queued: ids of 0 or less are dropped; the others are charged to the bound.</summary>
    private bool Admit(int id, uint length)
    {
        if (id <= 0) return false;
        budget?.Charge(length + MessageQueue.PairOverhead);
        return true;
    }

    // Checked as soon as the header is there, before waiting for the body: a length that never arrives must
    // not grow memory without end.
    private void Check(uint length)
    {
        if (length > maxFrameLength || length > Array.MaxLength) throw new FrameTooLongException(length, maxFrameLength);
    }

    public void Dispose()
    {
        pendingBody = [];
        headFill = 0;
        bodyFill = 0;
    }
}

/// <summary>A frame header announced a body longer than the bound.</summary>
public sealed class FrameTooLongException(uint length, long bound)
    : Exception($"frame length {length} is above the bound of {bound} bytes")
{
    public uint Length { get; } = length;
}
