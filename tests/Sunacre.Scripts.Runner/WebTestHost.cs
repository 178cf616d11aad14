using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sunacre.Engine;

namespace Sunacre.Scripts.Runner;

/// <summary>
/// A loopback web host for the web test files: a text, an echo of the method, content type, body and form
/// fields as "METHOD|type|body or a=1,b=2|file parts", status codes, a gate that holds answers until opened,
/// pictures, a sound and a bundle. Started on first use, on a free port.
/// </summary>
internal sealed class WebTestHost : IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, int> hits = new();
    private TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebTestHost()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            // Runs ahead of the endpoints, so a path that no route matches is counted too; the key
            // is the path without its query string.
            hits.AddOrUpdate(ctx.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(ctx);
        });
        app.MapGet("/text", () => "hello farm");
        app.Map("/echo", Echo);
        app.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        app.MapGet("/gate", async () =>
        {
            // The gate is taken before Held is released: a case that waits on Held and then calls
            // OpenGate is sure to complete the source this request awaits.
            var g = gate;
            Held.Release();
            await g.Task;
            return "through the gate";
        });
        app.MapGet("/png/{w:int}/{h:int}", (int w, int h) => Results.Bytes(new Texture("p", w, h).EncodeToPNG(), "image/png"));
        app.MapGet("/bytes", () => Results.Bytes([0, 1, 2, 255], "application/octet-stream"));
        app.MapGet("/wav", () => Results.Bytes(Wav(), "audio/wav"));
        app.MapGet("/bundle", () => Results.Bytes(new BundleWriter("web/remote.ab").AddText("note", "from the web").ToBytes(), "application/octet-stream"));
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system choose, so the real port is known only after the start.
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }
    public readonly SemaphoreSlim Held = new(0);
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;
    /// <summary>
    /// Swapping in a new source before completing the old one frees the requests already waiting
    /// and holds later ones until the next call.
    /// </summary>
    public void OpenGate() => Interlocked.Exchange(ref gate, new(TaskCreationOptions.RunContinuationsAsynchronously)).SetResult();

    private static async Task Echo(HttpContext ctx)
    {
        var req = ctx.Request;
        string shown;
        if (req.HasFormContentType)
        {
            var f = await req.ReadFormAsync();
            // Fields a=1 and b=2 with a file part f named x.png give "a=1,b=2|f:x.png".
            shown = string.Join(",", f.Select(kv => kv.Key + "=" + kv.Value)) + "|" + string.Join(",", f.Files.Select(x => x.Name + ":" + x.FileName));
        }
        else shown = await new StreamReader(req.Body, Encoding.UTF8).ReadToEndAsync() + "|";
        await ctx.Response.WriteAsync(req.Method + "|" + (req.ContentType?.Split(';')[0] ?? "") + "|" + shown);
    }

    private static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is the 36 header bytes after it plus 16 of data: 8 silent 16-bit mono
        // samples, 1 ms at 8000 Hz.
        w.Write("RIFF"u8); w.Write(36 + 16); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(16); w.Write(new byte[16]);
        return ms.ToArray();
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
