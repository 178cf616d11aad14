/*
 * Runs the package download from the script call to the recorded install, with real HTTP traffic
 * to a loopback server that knows one path. Each test starts the download, steps frames until its
 * outcome shows, then checks the callbacks and what was installed.
 */
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.Sdk;

/// <summary>The host's download-and-install against a loopback server, through the hot update's downloader.</summary>
public sealed class PackageDownloadTests : SdkWorld
{
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3.
    /// </summary>
    private readonly byte[] package = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly LoopbackHttp server;
    private readonly string prefix;

    public PackageDownloadTests()
    {
        server = new LoopbackHttp(new() { ["/farm-2.apk"] = package });
        prefix = server.Prefix;
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Download_ReportsProgressToTheScript_ThenHandsThePackageToTheInstaller()
    {
        var progress = new List<string>();
        var errors = 0;
        Sdk.DownloadApk(prefix + "farm-2.apk", progress.Add, () => errors++);
        Until(() => Activity.Installs.Count == 1, "the install");
        // Two more frames let queued progress calls arrive before the last one is compared with
        // 300000|300000.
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
        // The server has no such path and answers 404; the progress callback may be null.
        Sdk.DownloadApk(prefix + "gone.apk", null, () => errors++);
        Until(() => errors == 1, "the error");
        Assert.Empty(Activity.Installs);
        Assert.Contains(Log.Warnings, w => w.Contains("package download", StringComparison.Ordinal));
    }
}
