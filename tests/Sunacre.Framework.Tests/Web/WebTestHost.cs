/*
 * Answers the web tests over real HTTP from inside the test process. A middleware counts each
 * request by path before the routes run. The gated routes take the current gate, release Held and
 * then wait, so a test waits on Held to know that a request has arrived and calls OpenGate to let
 * it answer. WebTestHostFixture starts one host for a test class and disposes it at the end.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.Web;

/// <summary>
/// In-process Kestrel on a free loopback port for the web manager's tests: texts, an echo of what was sent,
/// status codes, a server that never answers, a gate that holds answers until opened, pictures, bytes.
/// </summary>
public sealed class WebTestHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private TaskCompletionSource gate = NewGate();
    private readonly ConcurrentDictionary<string, int> hits = new();

    public WebTestHost()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port. The real address is known only once the
        // server has started, so BaseUrl is read after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            // Requests run concurrently, hence the atomic update. The path excludes the query, so
            // /gate.png?reset counts under /gate.png.
            hits.AddOrUpdate(ctx.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(ctx);
        });
        app.MapGet("/text", () => "hello farm");
        app.Map("/echo", Echo);
        app.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        app.MapGet("/never", async (HttpContext ctx) =>
        {
            // Released before the wait, so a test can tell that the request has arrived although
            // no answer ever comes. The wait ends only when the request is aborted, and that
            // cancellation is swallowed as the normal end.
            Held.Release();
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/gate", async (HttpContext ctx) =>
        {
            // The gate must be taken before Held is released. A test may open it as soon as Held
            // lets it go on, and a handler reading the field after that would get the new gate and
            // stay stuck.
            var g = gate;
            Held.Release();
            await g.Task;
            return "through the gate " + ctx.Request.QueryString;
        });
        app.MapGet("/png/{w:int}/{h:int}", (int w, int h) => Results.Bytes(Png(w, h), "image/png"));
        app.MapGet("/huge.png", () => Results.Bytes(HugePngHeader(), "image/png"));
        // Releases Held as well, and takes the gate first for the same reason as /gate.
        app.MapGet("/gate.png", async () =>
        {
            var g = gate;
            Held.Release();
            await g.Task;
            return Results.Bytes(Png(2, 2, 9), "image/png");
        });
        app.MapGet("/pattern", () => Results.Bytes([1, 2, 3, 0, 255], "application/octet-stream"));
        app.MapGet("/wav", () => Results.Bytes(Wav(), "audio/wav"));
        app.MapGet("/bundle", () => Results.Bytes(new BundleWriter("web/remote.ab").AddText("note", "from the web").ToBytes(), "application/octet-stream"));
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }
    public string Url(string path) => BaseUrl + path;
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Released once for each request that reaches /gate or /never.</summary>
    public readonly SemaphoreSlim Held = new(0);

    /// <summary>
    /// The new gate goes in before the old one opens. Requests already waiting share the old gate
    /// and are all let go together, while later ones wait for the next call.
    /// </summary>
    public void OpenGate() => Interlocked.Exchange(ref gate, NewGate()).SetResult();

    /// <summary>
    /// With this option the waiting handlers resume on the thread pool and not inside SetResult on
    /// the test's own thread.
    /// </summary>
    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static byte[] Png(int w, int h, byte red = 200)
    {
        var t = new Texture("p", w, h);
        // Pixels are four bytes each, red first and alpha last; only those two are set.
        for (var i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = red; t.Pixels[i + 3] = 255; }
        return t.EncodeToPNG();
    }

    /// <summary>A PNG signature and header that declare 100000 × 100000 pixels, and nothing behind them.</summary>
    public static byte[] HugePngHeader()
    {
        var png = Png(1, 1);
        // After the 8-byte signature and the chunk's 4-byte length and 4-byte type, the width lies
        // at 16 and the height at 20, both big-endian. With 13 bytes of data and a 4-byte checksum
        // the header chunk ends at 33, where the array is cut.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png[..33];
    }

    public static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The size field counts what follows it: 4 for WAVE, 24 for the format chunk, 8 for the
        // data chunk's header and 16 bytes of samples, 52 in all.
        w.Write("RIFF"u8); w.Write(36 + 16); w.Write("WAVE"u8);
        // PCM, one channel, 8000 samples a second at 16 bits, hence 16000 bytes a second and 2
        // bytes a sample. The 16 data bytes are 8 silent samples.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(16); w.Write(new byte[16]);
        return ms.ToArray();
    }

    /// <summary>The fields and file parts of the last form /echo received: "a=1,b=2|field:fileName".</summary>
    public string? LastForm { get; private set; }

    /// <summary>
    /// Reading a form uses up the body, so only one of the two is filled: for a form, body stays
    /// empty; otherwise form and files are null in the JSON, and the tests tell the cases apart by
    /// that.
    /// </summary>
    private async Task Echo(HttpContext ctx)
    {
        var req = ctx.Request;
        Dictionary<string, string>? form = null;
        List<string>? files = null;
        var body = "";
        if (req.HasFormContentType)
        {
            var f = await req.ReadFormAsync();
            form = f.ToDictionary(kv => kv.Key, kv => kv.Value.ToString());
            files = f.Files.Select(x => $"{x.Name}|{x.FileName}|{x.Length}").ToList();
            LastForm = string.Join(",", form.Select(kv => kv.Key + "=" + kv.Value)) + "|" + string.Join(",", f.Files.Select(x => x.Name + ":" + x.FileName));
        }
        else body = await new StreamReader(req.Body, Encoding.UTF8).ReadToEndAsync();
        await ctx.Response.WriteAsJsonAsync(new { method = req.Method, contentType = req.ContentType, body, form, files });
    }

    /// <summary>
    /// Takes an object because handler arguments arrive as objects; anything but a string fails at
    /// the cast.
    /// </summary>
    public static JsonElement Json(object? text) => JsonDocument.Parse((string)text!).RootElement;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public sealed class WebTestHostFixture : IAsyncLifetime
{
    public WebTestHost Host { get; private set; } = null!;
    /// <summary>
    /// The constructor has already started the server when it returns, so nothing is left to await.
    /// Host is null until xUnit calls this, which it does before the class's tests.
    /// </summary>
    public Task InitializeAsync() { Host = new WebTestHost(); return Task.CompletedTask; }
    public async Task DisposeAsync() => await Host.DisposeAsync();
}
