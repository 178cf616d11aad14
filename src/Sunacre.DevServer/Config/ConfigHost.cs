using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Sunacre.DevServer.Config;

/// <summary>
/// The development configuration host on loopback: the version check (POST /version/check) answered from
/// published.json, and the player pictures (GET /pictures/NAME.png) from a folder of PNGs.
/// </summary>
public sealed partial class ConfigHost : IAsyncDisposable
{
    public const string VersionCheckPath = "/version/check";
    private readonly ConfigHostOptions options;
    private readonly PublishedState state;
    private WebApplication? app;

    public ConfigHost(ConfigHostOptions options)
    {
        this.options = options;
        state = new PublishedState(options.StatePath);
    }

    /// <summary>Where its lines go; may be changed while it runs.</summary>
    public Action<string> Log { get => log; set => log = value; }
    private volatile Action<string> log = _ => { };

    /// <summary>The bound port, once started.</summary>
    public int Port { get; private set; }
    public string Url => $"http://127.0.0.1:{Port}";

    /// <summary>Binds and starts; throws <see cref="IOException"/> when the port cannot be had. Reports an unusable state file as a line.</summary>
    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes + 1;
            k.AddServerHeader = false;
        });
        app = builder.Build();
        var check = new VersionCheck(options, state, line => log(line));
        app.MapPost(VersionCheckPath, check.Handle);
        app.MapGet("/pictures/{name}", Picture);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        state.Refresh();
        if (string.IsNullOrEmpty(options.SignKey))
            Log("configuration host: no signing key (--sign-key-file): every version check is refused");
        if (state.Current(out var why) is null)
            Log($"configuration host: {Path.GetFullPath(state.Path)} is not usable ({why}); the version check answers status \"error\" until a publish writes it");
    }

    private IResult Picture(string name)
    {
        if (!PictureName().IsMatch(name)) return Results.NotFound();
        var path = Path.Combine(options.Pictures, name);
        return File.Exists(path) ? Results.File(Path.GetFullPath(path), "image/png") : Results.NotFound();
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.png$")]
    private static partial Regex PictureName();

    public async ValueTask DisposeAsync()
    {
        if (app is null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }
}
