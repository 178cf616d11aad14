/*
 * Checks how FrameAssembler cuts a byte stream, arriving in pieces of any size, into messages. A
 * frame is an 8-byte header, a little-endian unsigned body length and then a signed id, followed
 * by the body. Complete frames go to a MessageDataQueue and the rest stays buffered for the next
 * read; an id of zero or less is skipped, and a length above the bound throws. Fixed cases come
 * first, then random streams compared with ReferenceParse.
 */
using System.Buffers.Binary;
using ZrCore;

namespace Sunacre.Framework.Tests.Net;

public class FrameAssemblerTests
{
    private static byte[] Frame(int id, params byte[] body) => LoopbackPeer.Frame(id, body);

    private static List<(int id, byte[] data)> Drain(MessageDataQueue q)
    {
        // Empties the queue, so a later call sees just what came in since.
        var list = new List<(int, byte[])>();
        while (q.Size > 0) list.Add(q.Poll());
        return list;
    }

    private static void Feed(FrameAssembler a, byte[] bytes) => a.OnReceive(bytes, bytes.Length);

    [Fact]
    public void OnReceive_TwoFramesAndThreeBytes_QueuesTwoKeepsThree_NextReadCompletesThird()
    {
        var q = new MessageDataQueue();
        using var a = new FrameAssembler(q, SocketClient.DefaultMaxFrameLength);
        var third = Frame(3, 9, 9);
        // Three bytes do not even complete the third header, so its length is still unknown.
        Feed(a, [.. Frame(1, 1), .. Frame(2), .. third[..3]]);
        Assert.Equal(3, a.Buffered);
        var got = Drain(q);
        Assert.Equal([1, 2], got.Select(m => m.id));
        Assert.Equal([1], got[0].data);
        Assert.Empty(got[1].data);

        // The third frame is 8 + 2 = 10 bytes: 3 came before, 6 come now, and 1 is held back.
        Feed(a, third[3..^1]);
        Assert.Equal(0, q.Size);  // header complete, body one byte short
        Feed(a, third[^1..]);
        Assert.Equal([(3, "0909")], Drain(q).Select(m => (m.id, Convert.ToHexString(m.data))));
        Assert.Equal(0, a.Buffered);
    }

    [Fact]
    public void OnReceive_IdZeroOrNegative_IsDroppedAndTheStreamStaysInStep()
    {
        var q = new MessageDataQueue();
        using var a = new FrameAssembler(q, 1024);
        // The skipped frames must still be consumed in full, 9 and 10 bytes, or the header of
        // frame 7 would be read from the wrong place.
        Feed(a, [.. Frame(0, 1), .. Frame(-5, 2, 2), .. Frame(7, 3)]);
        Assert.Equal([7], Drain(q).Select(m => m.id));
    }

    [Fact]
    public void OnReceive_LengthAboveBound_FailsAtTheHeaderWithoutWaitingForTheBody()
    {
        var q = new MessageDataQueue();
        using var a = new FrameAssembler(q, 1024);
        var head = new byte[8];
        // Read as a signed number this length is -16, which would pass a plain upper bound check;
        // it has to be compared unsigned.
        BinaryPrimitives.WriteUInt32LittleEndian(head, 0xFFFFFFF0);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 1);
        var e = Assert.Throws<FrameTooLongException>(() => Feed(a, [.. Frame(1, 5), .. head]));
        Assert.Equal(0xFFFFFFF0u, e.Length);
        Assert.Contains("4294967280", e.Message);
        Assert.Equal(1, q.Size);  // the frame before it was already cut

        // Exactly at the bound is still a frame.
        using var b = new FrameAssembler(q, 4);
        // The bound applies to the body alone: 4 bytes pass at a bound of 4, though the frame is
        // 12 bytes long.
        Feed(b, Frame(2, 1, 2, 3, 4));
        Assert.Equal(2, q.Size);
    }

    [Fact]
    public void OnReceive_LongBodySpreadOverReads_GrowsWithItsBytesAndArrivesWhole()
    {
        var q = new MessageDataQueue();
        using var a = new FrameAssembler(q, SocketClient.DefaultMaxFrameLength);

        // A header announcing the bound does not reserve the bound.
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)SocketClient.DefaultMaxFrameLength);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 4);
        Feed(a, head);
        // Memory follows the bytes received, not the length announced, so a header alone cannot
        // claim a large buffer.
        Assert.InRange(a.Reserved, 0, 64 * 1024);
        a.Dispose();

        var body = new byte[300_000];
        new Random(11).NextBytes(body);
        var frame = Frame(5, body);
        var b = new FrameAssembler(q, SocketClient.DefaultMaxFrameLength);
        var fed = 0;
        // The header is split 3 + 5, and the pieces add up to 300,000 of the frame's 300,008
        // bytes. The last 8 go in below together with a whole further frame.
        foreach (var n in new[] { 3, 5, 1, 70_000, 100_000, 50_000, 80_000 - 9 })
        {
            Feed(b, frame[fed..(fed + n)]);
            fed += n;
            Assert.Equal(fed, b.Buffered);
            // The buffer must hold the body bytes so far and may be at most twice that, with a
            // floor of 64 KiB: after 70,009 bytes fed it lies between 70,001 and 140,002.
            Assert.InRange(b.Reserved, fed - 8, Math.Max(64 * 1024, 2 * (fed - 8)));
        }
        Feed(b, [.. frame[fed..], .. Frame(6, 1)]);
        var got = Drain(q);
        Assert.Equal([5, 6], got.Select(m => m.id));
        Assert.Equal(body, got[0].data);
        Assert.Equal(0, b.Buffered);
    }

    /// <summary>
    /// Random streams of valid frames, hostile headers and truncations cut at random points: the assembler
    /// yields exactly the frames a straightforward reference parse finds, and fails only on an over-long header.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void OnReceive_RandomStreamsInRandomChunks_MatchReferenceParse(int seed)
    {
        const int bound = 4096;
        var rnd = new Random(seed);
        for (var round = 0; round < 40; round++)
        {
            var stream = new List<byte>();
            var frames = rnd.Next(0, 30);
            for (var i = 0; i < frames; i++)
            {
                // One piece in ten has a hostile header and one in ten is garbage. Garbage shifts
                // everything after it, so the expected result must come from parsing the bytes,
                // not from what was put in.
                switch (rnd.Next(10))
                {
                    case 0: // hostile header: huge length
                        var h = new byte[8];
                        // The upper end is exclusive, so lengths run from 4097 to the largest
                        // unsigned value.
                        BinaryPrimitives.WriteUInt32LittleEndian(h, (uint)rnd.NextInt64(bound + 1, uint.MaxValue + 1L));
                        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), rnd.Next());
                        stream.AddRange(h);
                        break;
                    case 1: // random garbage
                        var g = new byte[rnd.Next(1, 40)];
                        rnd.NextBytes(g);
                        stream.AddRange(g);
                        break;
                    default:
                        // Half the bodies are under 16 bytes, to get many frames into one read;
                        // the others go up to the bound itself.
                        var body = new byte[rnd.Next(0, rnd.Next(2) == 0 ? 16 : bound + 1)];
                        rnd.NextBytes(body);
                        // A quarter of the ids lie between -999 and 0 and must be skipped.
                        stream.AddRange(Frame(rnd.Next(4) == 0 ? -rnd.Next(0, 1000) : rnd.Next(1, int.MaxValue), body));
                        break;
                }
            }
            var bytes = stream.ToArray();
            var cut = rnd.Next(3) == 0 ? rnd.Next(0, bytes.Length + 1) : bytes.Length; // truncation
            bytes = bytes[..cut];

            var (expected, expectFail) = ReferenceParse(bytes, bound);
            var q = new MessageDataQueue();
            using var a = new FrameAssembler(q, bound);
            var failed = false;
            var pos = 0;
            // Reused for every read, so stale bytes lie beyond n: the assembler must respect the
            // count and copy what it keeps.
            var chunk = new byte[SocketClient.MAX_READ];
            try
            {
                while (pos < bytes.Length)
                {
                    // A quarter of the reads bring 1 to 3 bytes, which splits headers. Others
                    // reach 8999, so MAX_READ must not be smaller than that.
                    var n = Math.Min(bytes.Length - pos, rnd.Next(4) == 0 ? rnd.Next(1, 4) : rnd.Next(1, 9000));
                    Array.Copy(bytes, pos, chunk, 0, n);
                    a.OnReceive(chunk, n);
                    pos += n;
                }
            }
            catch (FrameTooLongException) { failed = true; }

            Assert.Equal(expectFail, failed);
            // Compared after a failure too: frames ahead of the over-long header must have been
            // delivered.
            var got = Drain(q);
            Assert.Equal(expected.Count, got.Count);
            for (var i = 0; i < got.Count; i++)
            {
                Assert.Equal(expected[i].id, got[i].id);
                Assert.Equal(expected[i].data, got[i].data);
            }
            // What may be left is one unfinished frame, at most bound + 8, and one read.
            Assert.True(a.Buffered <= bound + 8 + SocketClient.MAX_READ);
        }
    }

    private static (List<(int id, byte[] data)>, bool fail) ReferenceParse(byte[] s, long bound)
    {
        var list = new List<(int, byte[])>();
        var p = 0;
        while (s.Length - p >= 8)
        {
            var len = BinaryPrimitives.ReadUInt32LittleEndian(s.AsSpan(p));
            // Tested before looking for the body, so a too long header fails even when the stream
            // ends right after it.
            if (len > bound) return (list, true);
            if (s.Length - p - 8 < len) break;
            var id = BinaryPrimitives.ReadInt32LittleEndian(s.AsSpan(p + 4));
            if (id > 0) list.Add((id, s.AsSpan(p + 8, (int)len).ToArray()));
            // Moves on for skipped ids as well. The cast cannot overflow, as the length is within
            // the bound of 4096 here.
            p += 8 + (int)len;
        }
        return (list, false);
    }
}
