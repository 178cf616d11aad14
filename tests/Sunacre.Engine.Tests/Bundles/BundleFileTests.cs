/*
 * Checks that bundles load from ZIP files laid out in different ways by the platform's own archive
 * class, and that the bundle writer stores data deflate cannot shrink. Zip builds the same two
 * assets in each layout, through ForwardOnly where the writer must not seek. Each layout is opened
 * and read synchronously, unloaded, then opened again asynchronously, since a path that is still
 * open would be refused. The last test patches a size in the central directory to show that one
 * bad entry does not spoil the rest.
 */
using System.IO.Compression;
using System.Text;
using Sunacre.Engine;
using Sunacre.Engine.Tests.Assets;

namespace Sunacre.Engine.Tests.Bundles;

/// <summary>Bundle files as other ZIP writers lay them out, and the writer's choice of stored entries.</summary>
public sealed class BundleFileTests : IDisposable
{
    private readonly HeadlessPlayer player = new();
    private readonly string dir = TestContent.TempFolder();

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The entry names here must match those that Zip writes, or the open fails on a missing entry.
    /// </summary>
    private const string Manifest = """{"format":1,"name":"x","assets":[{"name":"a","type":"text","entry":"text/a.txt"},{"name":"b","type":"text","entry":"text/b.bytes"}]}""";

    /// <summary>
    /// Random bytes that deflate cannot shrink, the same in each run because the seed is fixed.
    /// </summary>
    private static readonly byte[] Noise = MakeNoise(3000);
    /// <summary>
    /// 14 characters 400 times, 5600 bytes of very repetitive text: the opposite of Noise.
    /// </summary>
    private static readonly string Long = string.Concat(Enumerable.Repeat("ripe carrots, ", 400));

    private static byte[] MakeNoise(int n)
    {
        var b = new byte[n];
        new Random(3).NextBytes(b);
        return b;
    }

    public static TheoryData<string> Layouts => ["seekable", "streamed", "comment", "duplicate names", "prefixed comment bytes"];

    private static byte[] Zip(string layout)
    {
        var ms = new MemoryStream();
        // Written without seeking, sizes follow each entry in a data descriptor instead of its local header.
        Stream target = layout == "streamed" ? new ForwardOnly(ms) : ms;
        // The archive leaves the stream open and writes its central directory when disposed, so
        // the bytes are taken after this block.
        using (var z = new ZipArchive(target, ZipArchiveMode.Create, true))
        {
            if (layout == "comment") z.Comment = "built by hand";
            // The comment follows the real end record, so a reader that searches backwards for the
            // signature meets this false one first and has to reject it.
            if (layout == "prefixed comment bytes") z.Comment = "PK\u0005\u0006 looks like an end record";
            Put(z, "bundle.json", Encoding.UTF8.GetBytes(Manifest), CompressionLevel.Optimal);
            Put(z, "text/a.txt", Encoding.UTF8.GetBytes(Long), CompressionLevel.Optimal);
            Put(z, "text/b.bytes", Noise, CompressionLevel.NoCompression);
            // ZIP allows two entries of one name. The test expects Long for asset a, so the first
            // of them must win.
            if (layout == "duplicate names") Put(z, "text/a.txt", "the second"u8.ToArray(), CompressionLevel.Optimal);
        }
        return ms.ToArray();
    }

    private static void Put(ZipArchive z, string name, byte[] bytes, CompressionLevel level)
    {
        // In create mode an archive has one entry open for writing at a time, so this one is
        // closed before the next is made.
        using var s = z.CreateEntry(name, level).Open();
        s.Write(bytes);
    }

    [Theory, MemberData(nameof(Layouts))]
    public void Open_ZipLayouts_LoadEveryEntry(string layout)
    {
        var path = Path.Combine(dir, "z.ab");
        File.WriteAllBytes(path, Zip(layout));
        var b = Bundle.Open(path, out var error);
        Assert.Null(error);
        Assert.Equal(Long, b!.LoadAsset<TextAsset>("a")!.Text);
        Assert.Equal(Noise, b.LoadAsset<TextAsset>("b")!.Bytes);

        b.Unload(true);
        var op = Bundle.OpenAsync(path);
        Assert.True(player.RunUntilIo(() => op.IsDone, TimeSpan.FromSeconds(10), Bundle.ReadDone));
        var load = op.Bundle!.LoadAssetAsync<TextAsset>("b");
        Assert.True(player.RunUntilIo(() => load.IsDone, TimeSpan.FromSeconds(10), Bundle.ReadDone));
        Assert.Equal(Noise, ((TextAsset)load.Asset!).Bytes);
        // No read may stay counted as pending once both operations are done.
        Assert.Equal(0, Bundle.PendingReads);
    }

    [Fact]
    public void Writer_StoresContentDeflateBarelyShrinks_AndBothLoad()
    {
        var bytes = new BundleWriter("x")
            .Add("coded", AssetKinds.Text, Noise, ".bytes")
            .AddText("long", Long)
            .ToBytes();
        using (var z = new ZipArchive(new MemoryStream(bytes)))
        {
            var coded = z.GetEntry("text/coded.bytes")!;
            // Equal lengths mean that the entry was stored.
            Assert.Equal(coded.Length, coded.CompressedLength);
            var text = z.GetEntry("text/long.txt")!;
            // The 5600 bytes of text must come out below 1400.
            Assert.True(text.CompressedLength < text.Length / 4);
        }
        var path = Path.Combine(dir, "w.ab");
        File.WriteAllBytes(path, bytes);
        var b = Bundle.Open(path)!;
        Assert.Equal(Noise, b.LoadAsset<TextAsset>("coded")!.Bytes);
        Assert.Equal(Long, b.LoadAsset<TextAsset>("long")!.Text);
    }

    [Fact]
    public void Open_StoredEntryCutShort_FailsThatAssetOnly()
    {
        var bytes = new BundleWriter("x").Add("coded", AssetKinds.Text, Noise, ".bytes").AddText("hello", "hi").ToBytes();
        // Claim a size past what the entry holds: the read must fail, not return stale or foreign bytes.
        using (var z = new ZipArchive(new MemoryStream(bytes)))
            Assert.Equal(Noise.Length, z.GetEntry("text/coded.bytes")!.Length);
        var central = FindCentral(bytes, "text/coded.bytes");
        // Offset 24 of a central header holds the uncompressed size: 3000 becomes 4000, while the
        // compressed size stays 3000.
        BitConverter.GetBytes(Noise.Length + 1000).CopyTo(bytes, central + 24);
        var path = Path.Combine(dir, "c.ab");
        File.WriteAllBytes(path, bytes);
        var b = Bundle.Open(path)!;
        Assert.Null(b.LoadAsset<TextAsset>("coded"));
        Assert.Equal("hi", b.LoadAsset<TextAsset>("hello")!.Text);
    }

    private static int FindCentral(byte[] zip, string entry)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 46 < zip.Length; i++)
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 1 && zip[i + 3] == 2
                && zip.AsSpan(i + 46, Math.Min(name.Length, zip.Length - i - 46)).SequenceEqual(name)) return i;
        throw new InvalidOperationException("entry not found");
    }

    /// <summary>
    /// Write-only stream that reports it cannot seek, which makes the archive put sizes after the
    /// data. Seeking, or setting the position, throws, so a writer that tried to go back would fail
    /// the test.
    /// </summary>
    private sealed class ForwardOnly(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
