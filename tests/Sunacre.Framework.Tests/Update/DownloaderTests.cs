/*
 * Drives the threaded downloader against a loopback host that can spoil its answers, and checks
 * the error text, the destination, the ".tmp" and the ranges requested. A test prepares the host
 * or leftover files, builds a downloader, and lets Run start it and wait for the Finished state.
 * An interrupted download leaves its bytes in the ".tmp", with an ".info" beside it holding size,
 * CRC and SHA-256, and a later attempt continues from there. The timeouts are static, so they are
 * shortened for each test and put back afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using ZrCore;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

public sealed class DownloaderTests : IDisposable
{
    private const string Name = "gamecore/lua.ab";
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-dl-").FullName;
    private readonly FaultHost host = new();
    private readonly byte[] file = new byte[200_000];
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before it
    /// shortens them.
    /// </summary>
    private readonly int savedTimeout = ZrThreadDownloader.readTimeoutMs, savedResponse = ZrThreadDownloader.responseTimeoutMs;

    public DownloaderTests()
    {
        new Random(13).NextBytes(file);
        host.Put(Name, file);
        // A stall is endless on the host; a short wait here keeps the test fast without depending on speed.
        ZrThreadDownloader.readTimeoutMs = 300;
        ZrThreadDownloader.responseTimeoutMs = 500;
    }

    public void Dispose()
    {
        ZrThreadDownloader.readTimeoutMs = savedTimeout;
        ZrThreadDownloader.responseTimeoutMs = savedResponse;
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private string Dest => Path.Combine(dir, Name);
    private string Tmp => Dest + ".tmp";
    private string Crc => ZrFileToCRC32.GetCRC32(file);
    private string Sha => Convert.ToHexStringLower(SHA256.HashData(file));

    private static ZrThreadDownloader Run(ZrThreadDownloader d)
    {
        d.Start();
        // Finished covers success and failure alike, so callers check isSuccess or errorMsg. The
        // state is read again at least every 50 ms, so a signal missed or meant for another
        // downloader only delays the loop.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (d.downLoadState != ZrDownloadState.Finished)
        {
            Assert.True(DateTime.UtcNow < deadline, "download did not finish");
            ZrThreadDownloader.Changed.WaitOne(TimeSpan.FromMilliseconds(50));
        }
        return d;
    }

    /// <summary>
    /// Arguments left null take the true values of the file, so a test can make one of them wrong
    /// and know which check has to fail.
    /// </summary>
    private ZrThreadDownloader Resumable(string? url = null, long? size = null, string? crc = null, string? sha = null)
    {
        var d = new ZrThreadDownloader();
        d.Init();
        d.Init(Name, url ?? host.BaseUrl, Dest, size ?? file.Length, crc ?? Crc, sha ?? Sha, null, null, null);
        return d;
    }

    /// <summary>
    /// The number is the byte position of the fault, or for WrongLength the surplus declared:
    /// 200,010 announced against an expected 200,000 fails the size check. A short body and a reset
    /// connection give the same text.
    /// </summary>
    public static TheoryData<FaultKind, long, string> FailureCases => new()
    {
        { FaultKind.Answer500, 0, "response callback exception" },
        { FaultKind.WrongLength, 10, "size verify failed" },
        { FaultKind.StallAt, 5000, "read timeout" },
        { FaultKind.TruncateAt, 5000, "read bytes exception" },
        { FaultKind.DropAt, 70_000, "read bytes exception" },
        { FaultKind.Corrupt, 12345, "crc verify failed" },
        { FaultKind.Silent, 0, "response timeout" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Fault_EndsWithItsFailureText_AndNothingReachesTheDestination(FaultKind kind, long at, string text)
    {
        // A fault applies to one answer by default, so it is used up by this run's first request
        // for the file.
        host.Inject(Name, new Fault(kind, at));
        var d = Run(Resumable());
        Assert.False(d.isSuccess);
        Assert.Equal(text, d.errorMsg);
        Assert.False(File.Exists(Dest));
        // After a checksum failure the next attempt starts from 0; otherwise the ".tmp" keeps what arrived.
        if (kind == FaultKind.Corrupt) Assert.False(File.Exists(Tmp));
        else Assert.True(!File.Exists(Tmp) || new FileInfo(Tmp).Length <= file.Length);
    }

    [Fact]
    public void RequestFailures_WebAndBuildErrors_AndOpenErrors()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves nobody there, so
        // the connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var closed = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Assert.Equal("web exception", Run(Resumable($"http://127.0.0.1:{closed}/")).errorMsg);
        // The IPv6 bracket is not closed, so the address is malformed and the failure comes before
        // anything is sent.
        Assert.Equal("download exception", Run(Resumable("http://[::1/")).errorMsg);

        // A folder standing at the ".tmp" path makes opening it as a file fail. It has to go
        // before the next run, which needs that path.
        Directory.CreateDirectory(Tmp);
        Assert.Equal("open file error", Run(Resumable()).errorMsg);
        Directory.Delete(Tmp);
        // Size and CRC are left correct, so the run gets as far as the SHA-256 comparison. Its
        // failure also removes the ".tmp".
        Assert.Equal("sha256 verify failed", Run(Resumable(sha: new string('0', 64))).errorMsg);
        Assert.False(File.Exists(Tmp));
    }

    [Theory]
    [InlineData(FaultKind.None)]
    [InlineData(FaultKind.IgnoreRange)]   // the whole file again: taken from 0, not appended
    public void InterruptedFile_ResumesWithARange_ByteIdentical(FaultKind second)
    {
        host.Inject(Name, new Fault(FaultKind.DropAt, 70_000));
        var first = Run(Resumable());
        Assert.False(first.isSuccess);
        // A reset can discard bytes still in flight, so the amount kept may be below 70,000. It is
        // measured here and compared with the next request.
        var kept = new FileInfo(Tmp).Length;
        Assert.True(kept > 0);

        host.Inject(Name, new Fault(second));
        var d = Run(Resumable());

        Assert.True(d.isSuccess, d.errorMsg);
        // When the range is ignored all 200,000 bytes come again; appending them to those kept
        // would make the file too long.
        Assert.Equal(file, File.ReadAllBytes(Dest));
        Assert.False(File.Exists(Tmp));
        Assert.False(File.Exists(Tmp + ".info"));
        // A first request may carry no range or one from 0, and both count as null here. The
        // second asks from the kept length even when the host then ignores it.
        Assert.Equal([null, kept], host.RequestsOf(Name).Select(r => r.RangeFrom == 0 ? null : r.RangeFrom));
    }

    [Fact]
    public void ResumeAfterShortBody_AsksForTheRest_AndSizeMustAddUp()
    {
        host.Inject(Name, new Fault(FaultKind.TruncateAt, 1000));
        Run(Resumable());
        // The connection closes normally after 1000 bytes, so unlike a reset the kept length is
        // exact.
        Assert.Equal(1000, new FileInfo(Tmp).Length);
        // The server's length plus the 1000 held must be the file's size; the 1000 stay when it is not.
        host.Put(Name, file[..^1]);
        // The host now holds 199,999 bytes and declares 198,999 for the range. Adding the 1000
        // held gives 199,999, not the expected 200,000.
        var wrong = Run(Resumable());
        Assert.Equal("size verify failed", wrong.errorMsg);
        Assert.Equal(1000, new FileInfo(Tmp).Length);
        host.Put(Name, file);
        var d = Run(Resumable());
        Assert.True(d.isSuccess, d.errorMsg);
        // The count includes the 1000 bytes already held, not just the 199,000 received by this
        // run.
        Assert.Equal(file.Length, d.progress is null ? 0 : d.localByteSize);
        // Both later requests start at 1000, so the failed size check did not cost the bytes
        // already held.
        Assert.All(host.RequestsOf(Name).Skip(1), r => Assert.Equal(1000, r.RangeFrom));
    }

    public static TheoryData<string, long> RestartCases => new()
    {
        { "416", 0 },
        { "longer than the file", 0 },
        { "another version's", 0 },
    };

    [Theory]
    [MemberData(nameof(RestartCases))]
    public void UnusableTmp_RestartsFromZero(string which, long expectedFrom)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Tmp)!);
        switch (which)
        {
            case "416":
                File.WriteAllBytes(Tmp, file[..1000]);
                // The ".info" matches the wanted file, so the downloader tries to resume and meets
                // the 416.
                File.WriteAllText(Tmp + ".info", $"{file.Length}|{Crc}|{Sha}");
                host.Inject(Name, new Fault(FaultKind.Answer416));
                break;
            case "longer than the file":
                // Here the ".info" matches but the ".tmp" has 200,010 bytes, so a matching
                // description alone must not be enough to resume.
                File.WriteAllBytes(Tmp, new byte[file.Length + 10]);
                File.WriteAllText(Tmp + ".info", $"{file.Length}|{Crc}|{Sha}");
                break;
            default:
                // The same name's bytes of an older version: their first 1000 differ from this file's.
                File.WriteAllBytes(Tmp, new byte[1000]);
                // Size, CRC and digest all differ from the wanted ones, which marks the 1000 bytes
                // as belonging to other content.
                File.WriteAllText(Tmp + ".info", $"999|1|{new string('a', 64)}");
                break;
        }
        var d = Run(Resumable());
        Assert.True(d.isSuccess, d.errorMsg);
        Assert.Equal(file, File.ReadAllBytes(Dest));
        // The 416 case makes two requests, so the last one counts. A restart sends a range from 0
        // here; a request without a range would be null and fail.
        Assert.Equal(expectedFrom, host.RequestsOf(Name).Last().RangeFrom);
    }

    [Fact]
    public void CompleteTmp_FromAnEarlierRun_IsVerifiedAndMovedWithoutARequest()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Tmp)!);
        File.WriteAllBytes(Tmp, file);
        File.WriteAllText(Tmp + ".info", $"{file.Length}|{Crc}|{Sha}");
        var d = Run(Resumable());
        Assert.True(d.isSuccess, d.errorMsg);
        // Everything is already on disk, so verifying and moving it must not need the network.
        Assert.Empty(host.RequestsOf(Name));
        Assert.Equal(file, File.ReadAllBytes(Dest));
    }

    [Fact]
    public void NewFile_ReplacesALongerOldFile_AndTrickleSucceeds()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Dest)!);
        // The old file is 400,000 bytes; writing over it without replacing it would leave 200,000
        // stale bytes at the end.
        File.WriteAllBytes(Dest, new byte[file.Length * 2]);
        // 200,000 bytes go out as 12 pieces of 16,384 and one of 3,392, with pauses far below the
        // 300 ms read timeout.
        host.Inject(Name, new Fault(FaultKind.Trickle, 16_384));
        var d = new ZrThreadDownloader();
        d.Init();
        d.Init(Name, host.BaseUrl, Dest, null, null, null);
        Run(d);
        Assert.True(d.isSuccess, d.errorMsg);
        Assert.Equal(file, File.ReadAllBytes(Dest));
        // This Init form takes no size or checksums, and its request carries no range header at
        // all.
        Assert.Null(host.RequestsOf(Name).Single().RangeFrom);
        // Run does not call this, so the test does before it reads the progress values.
        d.UpdateCallBack();
        Assert.Equal(file.Length, d.progress.Size);
        Assert.Equal(0, d.progress.Progress);   // no size given: no fraction
    }
}
