/*
 * Runs a whole resource update from packaged version 1 to published version 2 over a real nginx.
 * The constructor builds both versions, writes the published files to a folder, starts nginx on it
 * and points the client's static settings there. The test plants a half-finished download, runs
 * the update to an end state, and compares the installed file and nginx's access log with what a
 * resumed download must produce. Dispose puts the static settings back.
 */
using System.Diagnostics;
using ZrLogic;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

/// <summary>The client's update against Debian's nginx with the repository's server block, as against the development host.</summary>
public sealed class NginxTests : IDisposable
{
    private readonly UpdateWorld world = new();
    /// <summary>
    /// Used here as a store of published files; WriteTo copies them to the folder that nginx
    /// serves.
    /// </summary>
    private readonly FaultHost files = new();
    private readonly UpdateServer server;
    private readonly string root;
    private readonly NginxHost nginx;
    private readonly List<ResourcesUpdateState> states = [];

    public NginxTests()
    {
        Assert.True(NginxHost.Available, "nginx is a test package of scripts/setup.sh");
        server = new UpdateServer(files);
        var v1 = new Dictionary<string, byte[]> { ["lua.ab"] = ScreenWorld.Bytes(1, 1000) };
        server.Package(world, 1, v1);
        server.Publish(2, new Dictionary<string, byte[]> { ["lua.ab"] = ScreenWorld.Bytes(2, 400_000), ["ui.ab"] = ScreenWorld.Bytes(3, 7_000) });
        // Placed in the root so that the refusal checked at the end is about a file that exists.
        files.Put("published.json", "{}"u8.ToArray());
        root = Path.Combine(world.Root, "server");
        files.WriteTo(root);
        nginx = new NginxHost(root);
        ZrAppConfigs.AppConfigs = new ZrAppConfigs { resURL = nginx.BaseUrl };
        ZrAppConst.isUpdate = true;
        // The machine's real free space must not decide the result; Dispose puts the drive query
        // back.
        ZrResourcesUpdateManager.FreeSpace = _ => long.MaxValue;
        ZrVersionManager.Instance.Initialize();
    }

    public void Dispose()
    {
        // nginx is stopped first because its root folder lies inside the world disposed last.
        nginx.Dispose();
        ZrAppConst.isUpdate = false;
        ZrUpdateConfigs.ListPublicKey = null;
        ZrResourcesUpdateManager.FreeSpace = path => new DriveInfo(path).AvailableFreeSpace;
        files.Dispose();
        world.Dispose();
    }

    private ResourcesUpdateState Run()
    {
        states.Clear();
        ZrUpdateManager.Instance.UpdateResources("GameCore", (f, s, p) => states.Add(s), """{"name":"GameCore","version":2}""");
        // Waits for success or either failure, so a failed update ends the wait at once and its
        // state appears in the assertion.
        world.RunUntil(() => states.Contains(ResourcesUpdateState.Success) || states.Contains(ResourcesUpdateState.DownLoadVersionFilesFailed)
            || states.Contains(ResourcesUpdateState.UpdateResourcesFailed), "an end state");
        return states[^1];
    }

    [Fact]
    public async Task UpdateFromNginx_ResumesAStagedTmp_ByteIdenticalToCurl()
    {
        var lua = File.ReadAllBytes(Path.Combine(root, server.VersionPath(2), "gamecore/lua.ab"));
        // What a download killed half-way left in the staging folder of version 2.
        var tmp = ZrUpdateCommit.StagingOf("GameCore", 2) + "gamecore/lua.ab.tmp";
        // 150,000 of the file's 400,000 bytes are present, so 250,000 remain to be fetched.
        UpdateServer.Write(tmp, lua[..150_000]);
        // Size, CRC and digest come from the published file list, so the ".info" describes the
        // file the update will ask for and the planted bytes are resumed.
        var row = ZrFileListReader.ReadPackaged(Path.Combine(root, server.VersionPath(2), "gamecore/filelist.ab"), "GameCore")!.files.Single(f => f.fileName == "gamecore/lua.ab");
        File.WriteAllText(tmp + ".info", $"{row.size}|{row.crc}|{row.sha256}");

        Assert.Equal(ResourcesUpdateState.Success, Run());

        Assert.Equal(lua, File.ReadAllBytes(world.DataRoot + "gamecore/lua.ab"));
        Assert.Equal(2, ZrVersionManager.Instance.GetLocalVersion("GameCore"));
        // Equal bytes alone would not show a resume. The 206 for a range from 150,000 proves that
        // nginx sent only the rest.
        Assert.Contains(nginx.LogLines(), l => l == $"GET /{server.VersionPath(2)}gamecore/lua.ab range=bytes=150000- -> 206");
        Assert.Contains(nginx.LogLines(), l => l.StartsWith($"GET /{server.VersionPath(2)}gamecore/filelist.ab.sig"));

        var curled = Path.Combine(world.Root, "curl.ab");
        // With -f, curl fails on an HTTP error instead of saving the error page as the file.
        using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", curled, $"{nginx.BaseUrl}/{server.VersionPath(2)}gamecore/lua.ab"]))!;
        p.WaitForExit(30_000);
        Assert.Equal(File.ReadAllBytes(curled), File.ReadAllBytes(world.DataRoot + "gamecore/lua.ab"));

        // Only the published versions are served.
        using var http = new HttpClient();
        using var response = await http.GetAsync(nginx.BaseUrl + "/published.json");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
    }
}
