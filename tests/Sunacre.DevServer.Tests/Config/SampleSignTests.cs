/*
 * Posts the client's signed version-check parameters to a running ConfigHost and expects it to
 * accept them. InitializeAsync writes a published state into a temp folder and starts the host
 * with the key from dev-request.key, while the test takes the client's key from StartScene.json,
 * so it passes only while the two agree. ReqSignKey and Device.Model are static, so DisposeAsync
 * resets them before it stops the host and deletes the folder.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sunacre.DevServer.Config;
using Sunacre.DevServer.Tests.NetScript;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.DevServer.Tests.Config;

/// <summary>The client's signed request parameters against the host, with the keys the sample game and ./run.sh use.</summary>
public sealed class SampleSignTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-sign-").FullName;
    private readonly HeadlessPlayer player = new();
    /// <summary>
    /// Read while the test object is built, before the test overwrites Device.Model, so
    /// DisposeAsync can put the earlier value back.
    /// </summary>
    private readonly string model = Device.Model;
    private ConfigHost host = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(folder, PublishedState.FileName), """
            {"appInfo": {"androidversion": "1.0.1", "androidminiallowversion": "1.0.0"}, "Android_updateInfo": {"name": "GameCore", "version": 3}}
            """);
        var key = ConfigHostStart.ReadKey(Path.Combine(ScriptWorld.SampleGame, "dev-request.key"));
        host = new ConfigHost(new ConfigHostOptions { Port = 0, Folder = folder, SignKey = key });
        await host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        ZrGameConfigTools.ReqSignKey = null;
        Device.Model = model;
        await host.DisposeAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task CreateReqParams_WithTheSampleStartScenesKey_IsAcceptedByTheHostWithTheRunKey()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ScriptWorld.SampleGame, "StartScene.json")))!;
        ZrGameConfigTools.ReqSignKey = scene["components"]![0]!["fields"]!["settingInfo"]!["reqSignKey"]!.GetValue<string>();
        Device.Model = "Desk 农 (x)";
        using var http = new HttpClient();
        using var response = await http.PostAsync(host.Url + ConfigHost.VersionCheckPath,
            new StringContent(ZrGameConfigTools.CreateReqParams(false), Encoding.UTF8, "application/json"));
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.True(answer.GetProperty("status").GetString() == "ok", answer.ToString());
        // Version 3 is the number InitializeAsync wrote, which shows the answer was built from the
        // published file.
        Assert.Equal(3, answer.GetProperty("data").GetProperty("Android_updateInfo").GetProperty("version").GetInt32());
    }
}
