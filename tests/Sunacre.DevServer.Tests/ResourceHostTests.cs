/*
 * Starts a ResourceHost on a temporary Android folder before each test and checks its HTTP
 * answers: whole files, ranges, conditional requests, missing paths and a resumed download.
 * InitializeAsync writes 300,000 pseudo-random bytes to a.ab and keeps them in memory, so bodies
 * can be compared byte for byte. The host is given port 0, and Url builds addresses from the
 * BaseUrl it reports. The log callback and the test both lock the log list, since lines can arrive
 * on another thread.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Sunacre.DevServer;

namespace Sunacre.DevServer.Tests;

public sealed class ResourceHostTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-reshost-").FullName;
    private readonly List<string> log = [];
    private readonly byte[] file = new byte[300_000];
    private ResourceHost host = null!;
    private readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(file);
        Directory.CreateDirectory(Path.Combine(dir, "Android", "GameCore"));
        File.WriteAllBytes(Path.Combine(dir, "Android", "GameCore", "a.ab"), file);
        // Lies beside the served Android folder, not in it: the file exists on disk but no URL
        // should reach it.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "no");
        host = await ResourceHost.StartAsync(Path.Combine(dir, "Android"), 0, l => { lock (log) log.Add(l); });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await host.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    private string Url(string path) => $"{host.BaseUrl}/{path}";

    [Fact]
    public async Task Get_Range_Head_AndConditionalRequests()
    {
        Assert.Equal(file, await http.GetByteArrayAsync(Url("GameCore/a.ab")));

        var ranged = new HttpRequestMessage(HttpMethod.Get, Url("GameCore/a.ab")) { Headers = { Range = new RangeHeaderValue(1000, null) } };
        using var part = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(file[1000..], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(1000, part.Content.Headers.ContentRange!.From);

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("GameCore/a.ab")));
        Assert.Equal(file.Length, head.Content.Headers.ContentLength);
        var tag = head.Headers.ETag!;

        var again = new HttpRequestMessage(HttpMethod.Get, Url("GameCore/a.ab")) { Headers = { IfNoneMatch = { tag } } };
        using var notModified = await http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        // The file's last offset is 299,999, so a range from 300,005 holds no byte and the answer
        // is 416 instead of a partial body.
        var beyond = new HttpRequestMessage(HttpMethod.Get, Url("GameCore/a.ab")) { Headers = { Range = new RangeHeaderValue(file.Length + 5, null) } };
        using var unsatisfiable = await http.SendAsync(beyond);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, unsatisfiable.StatusCode);

        lock (log) Assert.Contains(log, l => l.Contains("/GameCore/a.ab range=bytes=1000-") && l.EndsWith("-> 206"));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("GameCore/missing.ab")]
    [InlineData("GameCore")]
    public async Task OutsideOrMissing_IsNotFound(string path)
    {
        using var r = await http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task Curl_ResumesAFileFromTheHost_ByteIdentical()
    {
        var target = Path.Combine(dir, "curl.bin");
        File.WriteAllBytes(target, file[..12345]);
        // "-C -" makes curl take its start offset from the size of the target, here 12,345, and
        // append the remaining 287,655 bytes; "-f" turns an HTTP error into a nonzero exit code.
        var psi = new ProcessStartInfo("curl", ["-s", "-f", "-C", "-", "-o", target, Url("GameCore/a.ab")]);
        using var p = Process.Start(psi)!;
        await p.WaitForExitAsync();
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(file, File.ReadAllBytes(target));
    }
}
