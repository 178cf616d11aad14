using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Sunacre.Engine;

/// <summary>
/// The ZIP side of a bundle, read-only: the central directory once at open, then each entry with positioned
/// reads straight into an array of its exact size. Stored and deflated entries, ZIP64 sizes and offsets.
/// Every read checks the entry's declared size and CRC-32. Only regular files open.
/// Reads are safe from any thread; a read racing <see cref="Dispose"/> fails with an exception.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    private const uint EndSignature = 0x06054b50, End64Signature = 0x06064b50, End64LocatorSignature = 0x07064b50;
    private const uint CentralSignature = 0x02014b50, LocalSignature = 0x04034b50;
    private const int EndSize = 22, End64LocatorSize = 20, CentralSize = 46, LocalSize = 30;
    private const ushort Stored = 0, Deflated = 8;
    // One read at the end of the file usually holds the end record and the whole central directory.
    private const int TailRead = 8192;
    // Deflate cannot expand a byte into more than 1032; a larger declared size is a lie, refused before allocating.
    private const long MaxDeflateRatio = 1032;

    /// <summary>Off only for the benchmark that measures what the check costs.</summary>
    internal static bool VerifyEntries = true;

    private readonly SafeFileHandle handle;
    private readonly long length;
    private readonly Dictionary<string, Entry> entries;

    internal readonly record struct Entry(string Name, long LocalOffset, long CompressedSize, long Size, ushort Method, ushort Flags, uint Crc);

    private BundleFile(SafeFileHandle handle, long length, Dictionary<string, Entry> entries)
    {
        this.handle = handle;
        this.length = length;
        this.entries = entries;
    }

    /// <summary>
    /// Opens and reads the directory; throws <see cref="InvalidDataException"/> when it is not a ZIP and
    /// <see cref="NotRegularFileException"/> when the path is a FIFO, a device or a folder.
    /// </summary>
    public static BundleFile Open(string path)
    {
        if (RegularFile.IsOther(path)) throw new NotRegularFileException(path);
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        try
        {
            var length = RandomAccess.GetLength(handle);
            return new BundleFile(handle, length, ReadDirectory(handle, length));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public bool TryGetEntry(string name, out Entry entry) => entries.TryGetValue(name, out entry);

    /// <summary>
    /// The entry's bytes, on the pinned heap when asked (a font's parser keeps pointers into them); throws
    /// <see cref="InvalidDataException"/> ("damaged entry", naming it) when damaged.
    /// </summary>
    public byte[] Read(in Entry e, bool pinned = false)
    {
        if ((e.Flags & 1) != 0) throw new InvalidDataException($"entry '{e.Name}' is encrypted, which is not supported");
        if (e.Method is not (Stored or Deflated)) throw new InvalidDataException($"entry '{e.Name}' uses unsupported compression method {e.Method}");
        byte[] bytes;
        try { bytes = ReadContent(e, pinned); }
        catch (EndOfStreamException) { throw Damaged(e, "it ends early"); }
        catch (InvalidDataException x) { throw Damaged(e, x.Message); }
        if (VerifyEntries && Crc32.HashToUInt32(bytes) != e.Crc) throw Damaged(e, "CRC-32 mismatch");
        return bytes;
    }

    private static InvalidDataException Damaged(in Entry e, string why) => new($"damaged entry '{e.Name}' ({why})");

    private byte[] ReadContent(in Entry e, bool pinned)
    {
        if (e.Size > Array.MaxLength) throw new InvalidDataException("declared size too large");
        if (e.Method == Stored ? e.CompressedSize != e.Size : e.Size > e.CompressedSize * MaxDeflateRatio + 64)
            throw new InvalidDataException($"declared size {e.Size} does not match its {e.CompressedSize} stored bytes");
        Span<byte> local = stackalloc byte[LocalSize];
        ReadExactly(local, e.LocalOffset);
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature) throw new InvalidDataException("the local file header is corrupt");
        var start = e.LocalOffset + LocalSize + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (start + e.CompressedSize > length) throw new InvalidDataException("it runs past the end of the file");
        var bytes = pinned ? GC.AllocateUninitializedArray<byte>((int)e.Size, pinned: true) : new byte[e.Size];
        if (e.Method == Stored)
        {
            ReadExactly(bytes, start);
            return bytes;
        }
        using var inflate = new DeflateStream(new Slice(this, start, e.CompressedSize), CompressionMode.Decompress);
        inflate.ReadExactly(bytes);
        // Anything past the declared size means the size lies: reading it all would hand out a cut entry.
        Span<byte> more = stackalloc byte[1];
        if (inflate.Read(more) != 0) throw new InvalidDataException($"it inflates to more than its declared {e.Size} bytes");
        return bytes;
    }

    public void Dispose() => handle.Dispose();

    private void ReadExactly(Span<byte> into, long offset) => ReadExactly(handle, into, offset);

    private static void ReadExactly(SafeFileHandle handle, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            var n = RandomAccess.Read(handle, into, offset);
            if (n <= 0) throw new EndOfStreamException();
            into = into[n..];
            offset += n;
        }
    }

    private static Dictionary<string, Entry> ReadDirectory(SafeFileHandle handle, long length)
    {
        if (length < EndSize) throw new InvalidDataException("the end of central directory record could not be found");
        var tailStart = Math.Max(0, length - TailRead);
        var tail = new byte[length - tailStart];
        ReadExactly(handle, tail, tailStart);
        var at = FindEnd(tail);
        if (at < 0 && tailStart > 0)
        {
            // A long archive comment: look further back, as far as a comment can reach.
            tailStart = Math.Max(0, length - (EndSize + ushort.MaxValue));
            tail = new byte[length - tailStart];
            ReadExactly(handle, tail, tailStart);
            at = FindEnd(tail);
        }
        if (at < 0) throw new InvalidDataException("the end of central directory record could not be found");
        var end = tail.AsSpan(at);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
        long dirSize = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        long dirOffset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        if (count == ushort.MaxValue || dirSize == uint.MaxValue || dirOffset == uint.MaxValue)
            ReadEnd64(handle, length, tailStart + at, ref count, ref dirSize, ref dirOffset);
        if (dirOffset < 0 || dirSize < 0 || dirOffset + dirSize > length || count > dirSize / CentralSize + 1)
            throw new InvalidDataException("the central directory is corrupt");

        byte[] dir;
        int pos;
        if (dirOffset >= tailStart) { dir = tail; pos = (int)(dirOffset - tailStart); }
        else { dir = new byte[dirSize]; ReadExactly(handle, dir, dirOffset); pos = 0; }
        var limit = pos + (int)dirSize;

        var result = new Dictionary<string, Entry>((int)count, StringComparer.Ordinal);
        for (long i = 0; i < count; i++)
        {
            if (pos + CentralSize > limit) throw new InvalidDataException("the central directory is corrupt");
            var h = dir.AsSpan(pos, CentralSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(h) != CentralSignature) throw new InvalidDataException("the central directory is corrupt");
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
            int extraLen = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
            int commentLen = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
            var next = pos + CentralSize + nameLen + extraLen + commentLen;
            if (next > limit) throw new InvalidDataException("the central directory is corrupt");
            var name = Encoding.UTF8.GetString(dir, pos + CentralSize, nameLen);
            if (size == uint.MaxValue || compressed == uint.MaxValue || offset == uint.MaxValue)
                ReadZip64Extra(dir.AsSpan(pos + CentralSize + nameLen, extraLen), ref size, ref compressed, ref offset);
            if (size < 0 || compressed < 0 || offset < 0 || offset + LocalSize > length) throw new InvalidDataException("the central directory is corrupt");
            // The first of two entries with one name is the one found, as in other ZIP readers.
            result.TryAdd(name, new Entry(name, offset, compressed, size, method, flags, crc));
            pos = next;
        }
        return result;
    }

    private static int FindEnd(byte[] tail)
    {
        for (var i = tail.Length - EndSize; i >= 0; i--)
        {
            if (tail[i] != 0x50 || BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) != EndSignature) continue;
            // The comment must run exactly to the end of the file, or this is data that looks like a signature.
            if (i + EndSize + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20)) == tail.Length) return i;
        }
        for (var i = tail.Length - EndSize; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndSignature) return i;
        return -1;
    }

    private static void ReadEnd64(SafeFileHandle handle, long length, long endAt, ref long count, ref long dirSize, ref long dirOffset)
    {
        var locatorAt = endAt - End64LocatorSize;
        if (locatorAt < 0) return;
        Span<byte> locator = stackalloc byte[End64LocatorSize];
        ReadExactly(handle, locator, locatorAt);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != End64LocatorSignature) return;
        var recordAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(locator[8..]);
        Span<byte> record = stackalloc byte[56];
        if (recordAt < 0 || recordAt + record.Length > length) throw new InvalidDataException("the ZIP64 end record is corrupt");
        ReadExactly(handle, record, recordAt);
        if (BinaryPrimitives.ReadUInt32LittleEndian(record) != End64Signature) throw new InvalidDataException("the ZIP64 end record is corrupt");
        count = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[32..]);
        dirSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[40..]);
        dirOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[48..]);
    }

    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long size, ref long compressed, ref long offset)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var len = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (4 + len > extra.Length) return;
            var data = extra.Slice(4, len);
            if (id == 1)
            {
                // Only the fields whose header value is all ones are present, in this order.
                if (size == uint.MaxValue && data.Length >= 8) { size = (long)BinaryPrimitives.ReadUInt64LittleEndian(data); data = data[8..]; }
                if (compressed == uint.MaxValue && data.Length >= 8) { compressed = (long)BinaryPrimitives.ReadUInt64LittleEndian(data); data = data[8..]; }
                if (offset == uint.MaxValue && data.Length >= 8) offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(data);
                return;
            }
            extra = extra[(4 + len)..];
        }
    }

    /// <summary>The compressed bytes of one entry, read where they lie; the inflater pulls from it.</summary>
    private sealed class Slice(BundleFile file, long start, long size) : Stream
    {
        private long position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => size;
        public override long Position { get => position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var want = (int)Math.Min(buffer.Length, size - position);
            if (want <= 0) return 0;
            var n = RandomAccess.Read(file.handle, buffer[..want], start + position);
            position += n;
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>A bundle path that names something other than a regular file, which is never opened.</summary>
internal sealed class NotRegularFileException(string path) : IOException("not a regular file: " + path);
