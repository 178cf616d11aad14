using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sunacre.Engine.Tests.Assets;

namespace Sunacre.Engine.Tests.Web;

/// <summary>
/// An in-process Kestrel on a free loopback port with the answers the request tests need: echo of what was
/// sent, status codes, a server that never answers, one that drops the connection mid-body, redirects, large
/// bodies, pictures and sounds, and a gate that holds an answer until the test opens it.
/// </summary>
public sealed class TestWebServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TestWebServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        Map(app);
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }
    public string Url(string path) => BaseUrl + path;

    /// <summary>Requests that reached the server, by path; the server counts them as they come.</summary>
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> hits = new();

    /// <summary>Releases the answers held at /gate.</summary>
    public void OpenGate() => Interlocked.Exchange(ref gate, new(TaskCreationOptions.RunContinuationsAsynchronously)).SetResult();

    /// <summary>Set when a request reaches /gate or /never, so a test knows it is being held.</summary>
    public readonly SemaphoreSlim Held = new(0);

    public static byte[] SmallPng => TestContent.Png(3, 2, (x, _) => x == 0 ? TestContent.Red : TestContent.Blue);

    /// <summary>A PNG header that declares a picture of <paramref name="w"/> × <paramref name="h"/>, with no pixels behind it.</summary>
    public static byte[] PngHeader(int w, int h)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        var chunk = new List<byte>();
        chunk.AddRange(new byte[] { 0, 0, 0, 13 });
        var typed = "IHDR"u8.ToArray().Concat(ihdr).ToArray();
        chunk.AddRange(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        chunk.AddRange(crc);
        return new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.Concat(chunk).ToArray();
    }

    private void Map(WebApplication web)
    {
        web.Use(async (ctx, next) =>
        {
            hits.AddOrUpdate(ctx.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(ctx);
        });
        web.MapGet("/text", () => "hello farm");
        web.Map("/echo", Echo);
        web.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        web.MapGet("/never", async (HttpContext ctx) =>
        {
            Held.Release();
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        web.MapGet("/gate", async () =>
        {
            var g = gate;
            Held.Release();
            await g.Task;
            return "through the gate";
        });
        web.MapGet("/drop", async (HttpContext ctx) =>
        {
            // Part of the body, then the connection drops once the test has seen that part arrive.
            var g = gate;
            ctx.Response.ContentLength = 100_000;
            await ctx.Response.Body.WriteAsync(new byte[1000]);
            await ctx.Response.Body.FlushAsync();
            await g.Task;
            ctx.Abort();
        });
        web.MapGet("/redirect", (string to) => Results.Redirect(to));
        web.MapPost("/see-other", (HttpContext ctx, string to) =>
        {
            ctx.Response.StatusCode = 303;
            ctx.Response.Headers.Location = to;
        });
        web.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Pattern(n), "application/octet-stream"));
        web.MapGet("/chunked/{n:int}", async (HttpContext ctx, int n) =>
        {
            // No length up front: the client only learns the size by reading.
            var block = Pattern(64 * 1024);
            for (var sent = 0; sent < n; sent += block.Length)
                await ctx.Response.Body.WriteAsync(block.AsMemory(0, Math.Min(block.Length, n - sent)));
        });
        web.MapGet("/range", () => Results.Bytes(Pattern(1000), "application/octet-stream", enableRangeProcessing: true));
        web.MapGet("/png", () => Results.Bytes(SmallPng, "image/png"));
        web.MapGet("/huge.png", () => Results.Bytes(PngHeader(100_000, 100_000), "image/png"));
        web.MapGet("/wav", () => Results.Bytes(TestContent.Wav(1, 8000, 800), "audio/wav"));
        web.MapGet("/bundle", () => Results.Bytes(new BundleWriter("web/remote.ab").AddText("note", "from the web").ToBytes(), "application/octet-stream"));
        web.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("农场")], "text/plain"));
    }

    public static byte[] Pattern(int n)
    {
        var b = new byte[n];
        for (var i = 0; i < n; i++) b[i] = (byte)(i * 7 + 3);
        return b;
    }

    private static async Task Echo(HttpContext ctx)
    {
        var req = ctx.Request;
        var body = new MemoryStream();
        Dictionary<string, string>? form = null;
        List<object>? files = null;
        if (req.HasFormContentType)
        {
            var f = await req.ReadFormAsync();
            form = f.ToDictionary(kv => kv.Key, kv => kv.Value.ToString());
            files = f.Files.Select(x => (object)new { field = x.Name, fileName = x.FileName, type = x.ContentType, length = x.Length }).ToList();
        }
        else await req.Body.CopyToAsync(body);
        await ctx.Response.WriteAsJsonAsync(new
        {
            method = req.Method,
            contentType = req.ContentType,
            contentLength = req.ContentLength,
            chunked = req.Headers.TransferEncoding.ToString(),
            headers = req.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.Ordinal)).ToDictionary(h => h.Key, h => h.Value.ToString()),
            body = Encoding.UTF8.GetString(body.ToArray()),
            form,
            files,
        });
    }

    public static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
