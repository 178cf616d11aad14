/*
 * Damages chosen bytes of a valid bundle and checks that the reader refuses the entry, names it
 * and gives the reason, while other entries still load. Sample writes the bundle, Damage patches
 * one field or data byte in place, and Find locates ZIP headers by signature and name for both.
 * The last test opens a folder and a FIFO, with time limits so that a blocked open fails the test
 * instead of hanging it. A log sink installed for each test collects the messages; Dispose takes
 * it out again and closes the bundles.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using System.Text;
using Sunacre.Engine;
using Sunacre.Engine.Tests.Assets;

namespace Sunacre.Engine.Tests.Bundles;

/// <summary>Entries whose bytes disagree with what the directory declares, and paths that are not regular files.</summary>
public sealed class BundleDamageTests : IDisposable
{
    /// <summary>
    /// Offsets in a ZIP central directory header of the CRC-32, the compressed size and the
    /// uncompressed size, four bytes each.
    /// </summary>
    private const int CrcAt = 16, CompressedAt = 20, SizeAt = 24;
    private readonly HeadlessPlayer player = new();
    private readonly string dir = TestContent.TempFolder();
    private readonly MemoryLogSink log = new();

    // A script that deflates well, as the game's plain scripts do; 16 MiB once the directory is made to lie.
    private static readonly byte[] Script = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("grow(plot, 'carrot')\n", 800_000)));
    /// <summary>
    /// Random bytes do not deflate, so the writer stores them as they are; the cases on stored
    /// entries depend on that. The fixed seed gives the same bytes in each run.
    /// </summary>
    private static readonly byte[] Noise = MakeNoise(4000);

    public BundleDamageTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        Bundle.UnloadAll(true);
        Directory.Delete(dir, true);
    }

    private static byte[] MakeNoise(int n)
    {
        var b = new byte[n];
        new Random(5).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Returns a new array on each call, so a test may damage it without touching another's.
    /// </summary>
    private static byte[] Sample() => new BundleWriter("x")
        .Add("script", AssetKinds.Text, Script, ".lua")
        .Add("coded", AssetKinds.Text, Noise, ".bytes")
        .AddText("hello", "hi")
        .ToBytes();

    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        { "inflates past its declared size", "text/script.lua", "inflates to more than its declared 16 bytes" },
        { "inflates short of its declared size", "text/script.lua", "ends early" },
        { "declares more than deflate can make", "text/script.lua", "does not match" },
        { "stored bytes changed", "text/coded.bytes", "CRC-32 mismatch" },
        { "stored size differs from its bytes", "text/coded.bytes", "does not match" },
    };

    /// <summary>
    /// Sizes and checksums are changed in the central directory alone; the local headers keep the
    /// true values.
    /// </summary>
    private static void Damage(byte[] zip, string kind)
    {
        switch (kind)
        {
            case "inflates past its declared size":
            {
                // The directory claims the first 16 bytes, CRC included: only the size check can tell.
                var at = Central(zip, "text/script.lua");
                Put(zip, at + SizeAt, 16);
                Put(zip, at + CrcAt, Crc32.HashToUInt32(Script.AsSpan(0, 16)));
                break;
            }
            case "inflates short of its declared size":
                // The checksum and the data stay right, but the stream ends 100 bytes before the
                // declared size.
                Put(zip, Central(zip, "text/script.lua") + SizeAt, (uint)Script.Length + 100);
                break;
            case "declares more than deflate can make":
                // About 2.1 billion, still a positive int. Deflate reaches at most about 1032 to
                // 1, which this entry's compressed bytes cannot bring near that, so the claim can
                // be refused before a buffer is made.
                Put(zip, Central(zip, "text/script.lua") + SizeAt, 0x7FF0_0000);
                break;
            case "stored bytes changed":
                // One bit in the middle of the data: both sizes still agree, so the checksum alone
                // can tell.
                zip[LocalData(zip, "text/coded.bytes") + 1234] ^= 0x01;
                break;
            case "stored size differs from its bytes":
                var c = Central(zip, "text/coded.bytes");
                // A stored entry needs equal sizes; here 4000 compressed bytes stand against a
                // declared 3990.
                Put(zip, c + SizeAt, (uint)Noise.Length - 10);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory, MemberData(nameof(DamagedEntries))]
    public void LoadAsset_DamagedEntry_FailsNamingIt_OthersStillLoad(string kind, string entry, string reason)
    {
        var bytes = Sample();
        Damage(bytes, kind);
        var path = Path.Combine(dir, "d.ab");
        File.WriteAllBytes(path, bytes);
        var asset = entry == "text/script.lua" ? "script" : "coded";

        // Damage inside an entry does not fail the open; it shows when that entry is read.
        var b = Bundle.Open(path, out var error)!;
        Assert.Null(error);
        Assert.Null(b.LoadAsset<TextAsset>(asset));
        // Checked before the second load below, so exactly one line is expected.
        var line = Assert.Single(log.Lines, l => l.Contains("damaged entry"));
        Assert.Contains($"damaged entry '{entry}' (", line);
        Assert.Contains(reason, line);
        Assert.Equal("hi", b.LoadAsset<TextAsset>("hello")!.Text);

        // Every read is checked, the pool's as well.
        var op = b.LoadAssetAsync<TextAsset>(asset);
        Assert.True(player.RunUntilIo(() => op.IsDone, TimeSpan.FromSeconds(10), Bundle.ReadDone));
        Assert.Null(op.Asset);
        Assert.Contains($"damaged entry '{entry}'", op.Error);
        // Three assets less the damaged one: loading everything skips it and does not fail.
        Assert.Equal(2, b.LoadAll().Length);
    }

    [Fact]
    public void Open_ManifestFailsItsCrc_FailsTheOpenNamingIt()
    {
        var bytes = Sample();
        var at = Central(bytes, BundleManifest.EntryName);
        // Flips the lowest bit of the recorded checksum. The manifest's text stays valid JSON, so
        // nothing but the CRC check can refuse it.
        Put(bytes, at + CrcAt, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + CrcAt)) ^ 1);
        var path = Path.Combine(dir, "m.ab");
        File.WriteAllBytes(path, bytes);

        Assert.Null(Bundle.Open(path, out var error));
        Assert.Contains("damaged entry 'bundle.json' (CRC-32 mismatch)", error);
    }

    [Fact]
    public void Read_IntactEntries_PassTheChecks()
    {
        var path = Path.Combine(dir, "ok.ab");
        File.WriteAllBytes(path, Sample());
        var b = Bundle.Open(path)!;
        Assert.Equal(Script, b.LoadAsset<TextAsset>("script")!.Bytes);
        Assert.Equal(Noise, b.LoadAsset<TextAsset>("coded")!.Bytes);
        // An intact bundle must load without a warning, which guards against checks that are too
        // strict.
        Assert.DoesNotContain(log.Entries, e => e.Severity != LogSeverity.Info);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task Open_PathThatIsNotARegularFile_FailsAtOnce(string kind)
    {
        var path = Path.Combine(dir, kind + ".ab");
        if (kind == "folder") Directory.CreateDirectory(path);
        else MakeFifo(path);

        // Opened on the pool with a bound: a FIFO opened for reading would wait for a writer that never comes.
        var sync = Task.Run(() => (Bundle.Open(path, out var e), e));
        var finished = await Task.WhenAny(sync, Task.Delay(TimeSpan.FromSeconds(10))) == sync;
        // Done before the assert, since a failing assert would leave the method with the reader
        // still blocked.
        if (!finished) Release(path);
        Assert.True(finished, "the open waited on the path");
        var (bundle, error) = await sync;
        Assert.Null(bundle);
        Assert.Contains("not a regular file", error);

        var op = Bundle.OpenAsync(path);
        var done = player.RunUntilIo(() => op.IsDone, TimeSpan.FromSeconds(10), Bundle.ReadDone);
        if (!done) Release(path);
        Assert.True(done, "the asynchronous open waited on the path");
        Assert.Contains("not a regular file", op.Error);
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        // The exit code is read only after the process has ended; on a timeout the left side is
        // false and the right one is skipped.
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)) && p.ExitCode == 0, "mkfifo failed");
    }

    /// <summary>Lets a reader stuck on the FIFO go, so a failing test does not leave a thread behind.</summary>
    private static void Release(string path)
    {
        // Opening the write end completes the reader's pending open, and closing it at once gives
        // the reader an end of file.
        try { using var w = new FileStream(path, FileMode.Open, FileAccess.Write); } catch (IOException) { }
    }

    private static void Put(byte[] zip, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at), value);

    /// <summary>
    /// Central headers have the signature ending 1, 2, a fixed part of 46 bytes before the name,
    /// and the name's length at 28.
    /// </summary>
    private static int Central(byte[] zip, string entry) => Find(zip, entry, 1, 46, 28);

    /// <summary>
    /// A local header is 30 bytes, then the name, then an extra field, whose lengths are at 26 and
    /// 28; the data follows. For text/coded.bytes that is 30 + 16 + the extra length.
    /// </summary>
    private static int LocalData(byte[] zip, string entry)
    {
        var at = Find(zip, entry, 3, 30, 26);
        return at + 30 + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
    }

    /// <summary>The header "PK", kind, kind + 1 whose name (length at <paramref name="nameLengthAt"/>) is <paramref name="entry"/>.</summary>
    private static int Find(byte[] zip, string entry, byte kind, int nameAt, int nameLengthAt)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + nameAt < zip.Length; i++)
        {
            if (zip[i] != 0x50 || zip[i + 1] != 0x4B || zip[i + 2] != kind || zip[i + 3] != kind + 1) continue;
            // The length is compared first, so a longer name that merely begins with this one does
            // not match.
            if (BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + nameLengthAt)) == name.Length
                && zip.AsSpan(i + nameAt, name.Length).SequenceEqual(name)) return i;
        }
        throw new InvalidOperationException("entry not found: " + entry);
    }
}
