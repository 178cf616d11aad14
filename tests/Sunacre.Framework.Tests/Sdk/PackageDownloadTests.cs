using System.Net;
using System.Net.Sockets;
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.Sdk;

/// <summary>The host's download-and-install against a loopback server, through the hot update's downloader.</summary>
public sealed class PackageDownloadTests : SdkWorld
{
    private readonly HttpListener server = new();
    private readonly byte[] package = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly string prefix;

    public PackageDownloadTests()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        prefix = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(prefix);
        server.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try { context = await server.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var response = context.Response;
            if (context.Request.Url!.AbsolutePath != "/farm-2.apk")
            {
                response.StatusCode = 404;
                continue;
            }
            response.ContentLength64 = package.Length;
            await response.OutputStream.WriteAsync(package);
        }
    }

    public override void Dispose()
    {
        server.Close();
        base.Dispose();
    }

    [Fact]
    public void Download_ReportsProgressToTheScript_ThenHandsThePackageToTheInstaller()
    {
        var progress = new List<string>();
        var errors = 0;
        Sdk.DownloadApk(prefix + "farm-2.apk", progress.Add, () => errors++);
        Until(() => Activity.Installs.Count == 1, "the install");
        Settle();

        var saved = Path.Combine(Folder, "Android", "apks", "farm-2.apk");
        Assert.Equal([saved], Activity.Installs);
        Assert.Equal(package, File.ReadAllBytes(saved));
        Assert.Equal($"{package.Length}|{package.Length}", progress[^1]);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void MissingPackage_CallsTheErrorCallback_AndInstallsNothing()
    {
        var errors = 0;
        Sdk.DownloadApk(prefix + "gone.apk", null, () => errors++);
        Until(() => errors == 1, "the error");
        Assert.Empty(Activity.Installs);
        Assert.Contains(Log.Warnings, w => w.Contains("package download", StringComparison.Ordinal));
    }
}
