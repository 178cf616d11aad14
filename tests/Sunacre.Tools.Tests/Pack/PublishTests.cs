/*
 * Runs PublishCommand against a server folder and checks the version it picks, the files it writes
 * and the state it keeps in published.json. That state carries over from one publish to the next:
 * a run without --version goes one above the version recorded there, or uses the config's version
 * when nothing is recorded. The tests therefore depend on the order of their Publish calls.
 */
using System.Text.Json.Nodes;
using Sunacre.Tools.Pack;
using ZrUpdate;

namespace Sunacre.Tools.Tests.Pack;

public sealed class PublishTests : IDisposable
{
    private readonly Fixture fx = new();
    private string Server => Path.Combine(fx.Root, "server");
    private string Published => Path.Combine(Server, "published.json");

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Extra options follow the fixed ones, and both writers are captured so a test can check
    /// messages without touching the console.
    /// </summary>
    private (int Code, string Out, string Err) Publish(params string[] extra)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = PublishCommand.Run(["--config", fx.ConfigPath, "--server", Server, "--key", fx.KeyPath, .. extra], o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The tree starts directly at the server folder, with no extra "server" level as in a plain
    /// pack's output.
    /// </summary>
    private string VersionDir(int v) => Path.Combine(Server, "Android", "Farm", "Farm" + v, "farm");

    [Fact]
    public void Publish_NextVersionBesideTheOlder_SignedList_Announced()
    {
        // The address is given with a trailing slash, and the check on resURL below expects it
        // without one.
        Assert.Equal(0, Publish("--res-url", "http://127.0.0.1:7080/").Code);
        Assert.True(File.Exists(Path.Combine(VersionDir(7), "filelist.ab")));   // the configuration's version first

        File.WriteAllText(Path.Combine(fx.Content, "text", "welcome.txt"), "changed\n");
        // No version is named here, so the recorded 7 leads to 8.
        var (code, output, _) = Publish();
        Assert.Equal(0, code);
        Assert.Contains("packing Farm 8 (previous 7)", output);
        // The older version stays for clients still on it.
        Assert.True(File.Exists(Path.Combine(VersionDir(7), "filelist.ab")));
        var list = File.ReadAllBytes(Path.Combine(VersionDir(8), "filelist.ab"));
        var sig = File.ReadAllBytes(Path.Combine(VersionDir(8), ZrResourceFiles.SignatureFile));
        Assert.True(SigningKey.Verify(fx.Key.PublicKey, ZrResourceFiles.SignedMessage(list, "Farm", 8), sig));
        // The list of version 8 must not verify as version 7, so an announced version and its list
        // cannot be mixed.
        Assert.False(SigningKey.Verify(fx.Key.PublicKey, ZrResourceFiles.SignedMessage(list, "Farm", 7), sig));

        // The configuration host's state: "appInfo" and "Android_updateInfo" at the top.
        var state = JsonNode.Parse(File.ReadAllText(Published))!;
        Assert.Equal(8, state["Android_updateInfo"]!["version"]!.GetValue<int>());
        Assert.Equal("Farm", state["Android_updateInfo"]!["name"]!.GetValue<string>());
        Assert.Equal("http://127.0.0.1:7080", state["appInfo"]!["resURL"]!.GetValue<string>());
        Assert.Equal("1.0.0", state["appInfo"]!["androidversion"]!.GetValue<string>());
        // A state created from nothing has its sections at the top level, without a "data"
        // wrapper.
        Assert.Null(state["data"]);

        // An explicit version wins over the count and may skip numbers: 8 is followed by 20, not
        // 9.
        Assert.Equal(0, Publish("--version", "20").Code);
        Assert.Equal(20, JsonNode.Parse(File.ReadAllText(Published))!["Android_updateInfo"]!["version"]!.GetValue<int>());
    }

    [Fact]
    public void Publish_KeepsTheRestOfTheState()
    {
        Directory.CreateDirectory(Server);
        // This state differs from a fresh one in two ways: its sections sit under "data" and its
        // version is the string "30". The next version is 30 + 1 = 31 although the config says 7,
        // and it is written back as a number inside the same wrapper.
        File.WriteAllText(Published, """{"status":"ok","message":"","data":{"appInfo":{"androidversion":"1.2.0","resURL":"http://cdn"},"Android_updateInfo":{"name":"Farm","version":"30"}}}""");
        Assert.Equal(0, Publish().Code);
        var data = JsonNode.Parse(File.ReadAllText(Published))!["data"]!;
        Assert.Equal(31, data["Android_updateInfo"]!["version"]!.GetValue<int>());
        Assert.Equal("1.2.0", data["appInfo"]!["androidversion"]!.GetValue<string>());
        Assert.Equal("http://cdn", data["appInfo"]!["resURL"]!.GetValue<string>());
    }

    [Fact]
    public void Publish_DevelopmentKey_RefusedUnlessForDevelopment()
    {
        var devKey = Path.Combine(AppContext.BaseDirectory, "dev-signing.key");
        File.WriteAllText(devKey, File.ReadAllText(FindRepoFile("game/dev-signing.key")));
        var e = new StringWriter();
        // Three outcomes for nearly the same call: 1 when the development key is refused, 0 once
        // --dev allows it, 2 when --key is left out.
        Assert.Equal(1, PublishCommand.Run(["--config", fx.ConfigPath, "--server", Server, "--key", devKey], TextWriter.Null, e));
        Assert.Contains("development signing key", e.ToString());
        Assert.Equal(0, PublishCommand.Run(["--config", fx.ConfigPath, "--server", Server, "--key", devKey, "--dev"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, PublishCommand.Run(["--config", fx.ConfigPath, "--server", Server], TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Climbs from the test's base directory towards the root and returns the first match, so it
    /// works at any build folder depth inside the repository. Above the root Parent is null, which
    /// ends the loop in the exception.
    /// </summary>
    private static string FindRepoFile(string rel)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException(rel);
    }
}
