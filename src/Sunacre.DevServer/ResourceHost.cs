using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Sunacre.DevServer;

/// <summary>
/// The development resource host: the files of the server folder over HTTP on loopback, with byte ranges,
/// ETags and HEAD, on a port of its own. Each request is logged with its range, so a resumed download shows.
/// </summary>
public sealed class ResourceHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ResourceHost(WebApplication app, int port, string folder)
    {
        this.app = app;
        Port = port;
        Folder = folder;
    }

    public int Port { get; }
    public string Folder { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Starts serving <paramref name="folder"/> on 127.0.0.1:<paramref name="port"/> (0: any free port).</summary>
    /// <remarks><paramref name="bytesPerSecond"/> above 0 sends every body at that rate (a slow network).</remarks>
    public static async Task<ResourceHost> StartAsync(string folder, int port, Action<string>? log = null, long bytesPerSecond = 0)
    {
        var root = Path.GetFullPath(folder);
        Directory.CreateDirectory(root);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        if (bytesPerSecond > 0)
            app.Use(async (ctx, next) =>
            {
                var body = ctx.Features.Get<IHttpResponseBodyFeature>()!;
                ctx.Features.Set<IHttpResponseBodyFeature>(new ThrottledBody(body, bytesPerSecond));
                await next();
            });
        if (log is not null)
            app.Use(async (ctx, next) =>
            {
                await next();
                log($"resource {ctx.Request.Method} {ctx.Request.Path} range={ctx.Request.Headers.Range} -> {ctx.Response.StatusCode}");
            });
        app.MapMethods("/{**path}", ["GET", "HEAD"], (string? path) => Answer(root, path ?? "") ?? Results.NotFound());
        await app.StartAsync();
        var bound = new Uri(app.Urls.First()).Port;
        return new ResourceHost(app, bound, root);
    }

    /// <summary>The file below the root, or null: names that leave it, hidden files and folders are not served.</summary>
    private static IResult? Answer(string root, string path)
    {
        if (path.Contains('\\') || path.Split('/').Any(p => p is "" or "." or ".." || p.StartsWith('.'))) return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return null;
        var info = new FileInfo(full);
        var tag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        var type = path.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
        return Results.File(full, type, lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
