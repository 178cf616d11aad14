/*
 * Checks where the values of ZrGameSettings end up, by two routes. Some tests pass component
 * fields through Scene, which loads a start scene from JSON, and then read the statics of
 * ZrAppConst, ZrBaseLogger, Application and the managers. The others attach the component with
 * Settings, let LoadGameSettings read a text file from the package folder, run two frames and look
 * at the callback and the log. The targets are static, so LuaWorld.ResetStatics runs both before
 * and after each test.
 */
using Sunacre.Engine;
using Sunacre.Framework.Tests.Lua;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Startup;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-settings-").FullName;
    private readonly HeadlessPlayer player;
    private readonly MemoryLogSink log = new();

    public GameSettingsTests()
    {
        // The temp folder is given as the package folder, which is where LoadGameSettings looks
        // for the file that the tests write.
        player = new HeadlessPlayer(packageFolder: folder);
        LuaWorld.ResetStatics();
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        LuaWorld.ResetStatics();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The first string is a JSON fragment, not a whole value: the server array followed by the
    /// index field, so that it can be spliced in after "serverInfos". A chosen server without
    /// addresses gives a null url but an empty list, whereas an index outside the array (1 of 1,
    /// -1, or 0 of 0) leaves both null.
    /// </summary>
    public static TheoryData<string, string?, string[]?> Servers => new()
    {
        // servers, index → GameConfig_Url, GameConfig_Urls
        { """[{"ServerName":"a","ServerUrls":["http://a1","http://a2"]},{"ServerName":"b","ServerUrls":["http://b"]}], "currentServerIndex": 1""", "http://b", ["http://b"] },
        { """[{"ServerName":"a","ServerUrls":["http://a1","http://a2"]}], "currentServerIndex": 0""", "http://a1", ["http://a1", "http://a2"] },
        { """[{"ServerName":"a","ServerUrls":[]}], "currentServerIndex": 0""", null, [] },
        { """[{"ServerName":"a","ServerUrls":["http://a"]}], "currentServerIndex": 1""", null, null },
        { """[{"ServerName":"a","ServerUrls":["http://a"]}], "currentServerIndex": -1""", null, null },
        { """[], "currentServerIndex": 0""", null, null },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void Record_SelectsTheServerEntry_OnlyWhenTheIndexIsInRange(string servers, string? url, string[]? urls)
    {
        // With two dollar signs, double braces insert the value and single braces stay literal
        // JSON.
        Scene($$"""{ "settingInfo": { "serverInfos": {{servers}} } }""");

        // No frame has run since the scene was loaded, so the selection must be complete when
        // FromJson returns.
        Assert.Equal(url, ZrAppConst.GameConfig_Url);
        Assert.Equal(urls, ZrAppConst.GameConfig_Urls);
    }

    [Fact]
    public void Record_AppliesSwitchesAndLogger_BeforeTheStarterStarts()
    {
        SceneObject? seen = null;
        Scene("""
            { "settingInfo": { "logLevel": "Warn", "isDebug": true, "bundleMode": true, "luaBundleMode": true, "isUpdate": true,
                               "isGuide": true, "isAD": true, "serverFlag": 3, "UpdateUrl": "http://u" } }
            """);
        seen = SceneObject.FindFirst<ZrGameSettings>()?.SceneObject;

        Assert.NotNull(seen);
        // The last two values, 30 and -1, do not appear in the record: the component sets the
        // frame rate and the sleep timeout by itself.
        Assert.Equal(
            (LogLevel.Warn, true, true, true, true, true, true, 3, "http://u", 30, -1),
            (ZrBaseLogger.level, ZrBaseLogger.isDebug, ZrAppConst.bundleMode, ZrAppConst.luaBundleMode, ZrAppConst.isUpdate,
             ZrAppConst.isGuide, ZrAppConst.isAD, ZrAppConst.serverFlag, ZrAppConst.UpdateUrl, Application.TargetFrameRate, Application.SleepTimeout));
    }

    /// <summary>
    /// The first row gives explicit values. The second gives an empty key and zeros, which must
    /// fall back to the defaults instead of becoming limits of zero. The third leaves the fields
    /// out and writes the expected defaults as numbers, so a changed default constant shows up
    /// here: 16L &lt;&lt; 20 is 16777216 bytes and 1L &lt;&lt; 30 is 1073741824.
    /// </summary>
    [Theory]
    [InlineData("\"appKey\": \"a-key-from-the-settings-01\", \"maxFrameLength\": 65536, \"maxReceiveQueueBytes\": 1048576, \"frameTimeoutSeconds\": 2.5, \"maxLogBytes\": 1048576, "
        + "\"luaDeadlineSeconds\": 0.25, \"luaMemoryCapBytes\": 67108864",
        "a-key-from-the-settings-01", 65536L, 1048576L, 2.5, 1048576L, 0.25, 64L << 20)]
    [InlineData("\"appKey\": \"\", \"maxFrameLength\": 0, \"maxReceiveQueueBytes\": 0, \"frameTimeoutSeconds\": 0, \"maxLogBytes\": 0, \"luaDeadlineSeconds\": 0, \"luaMemoryCapBytes\": 0",
        ZrAppConst.DefaultAppKey, SocketClient.DefaultMaxFrameLength, SocketClient.DefaultMaxReceiveQueueBytes, SocketClient.DefaultFrameTimeout, ZrLogOutput.DefaultMaxFileBytes,
        ZrLuaManager.DefaultDeadlineSeconds, ZrLuaManager.DefaultMemoryCap)]
    [InlineData("\"logLevel\": \"All\"", ZrAppConst.DefaultAppKey, 16L << 20, 64L << 20, 30.0, 64L << 20, 5.0, 1L << 30)]
    public void Record_KeyAndBounds_AreSettingsWithTheDefaults(string fields, string key, long bound, long queueBound, double timeout, long logCap,
        double scriptDeadline, long scriptMemoryCap)
    {
        try
        {
            Scene($$"""{ "settingInfo": { {{fields}} } }""");
            Assert.Equal(key, ZrAppConst.appKey);
            Assert.Equal(logCap, ZrLogOutput.MaxFileBytes);
            // The script limits are read through the options built for the Lua host, so this
            // covers the step from setting to option as well.
            var options = ZrLuaManager.HostOptions();
            Assert.Equal((TimeSpan.FromSeconds(scriptDeadline), scriptMemoryCap), (options.Deadline, options.MemoryCap));
            // Created after the scene has loaded, so the bounds it reports are those the record
            // has set. OnQuit runs even when the comparison fails.
            var client = new SocketClient();
            try { Assert.Equal((bound, queueBound, timeout), (client.MaxFrameLength, client.MaxReceiveQueueBytes, client.FrameTimeout)); }
            finally { client.OnQuit(); }
        }
        finally
        {
            // These statics outlive the test, so the defaults go back in a finally block, also
            // after a failed assertion.
            ZrAppConst.appKey = ZrAppConst.DefaultAppKey;
            SocketClient.FrameLengthSetting = SocketClient.DefaultMaxFrameLength;
            ZrLogOutput.MaxFileBytes = ZrLogOutput.DefaultMaxFileBytes;
            SocketClient.ReceiveQueueSetting = SocketClient.DefaultMaxReceiveQueueBytes;
            SocketClient.FrameTimeoutSetting = SocketClient.DefaultFrameTimeout;
            ZrLuaManager.DeadlineSetting = ZrLuaManager.DefaultDeadlineSeconds;
            ZrLuaManager.MemoryCapSetting = ZrLuaManager.DefaultMemoryCap;
        }
    }

    [Fact]
    public void NoRecord_StillSetsTheFrameRate_AndKeepsEverySwitch()
    {
        // Starts from a value other than 30, so the check below proves that the rate was written
        // and not just left over.
        Application.TargetFrameRate = 60;
        Scene("{}");

        Assert.Equal(30, Application.TargetFrameRate);
        // The expected values are the state after ResetStatics in the constructor; an empty fields
        // object must not alter them.
        Assert.Equal((false, false, LogLevel.All, (string?)null), (ZrAppConst.bundleMode, ZrAppConst.luaBundleMode, ZrBaseLogger.level, ZrAppConst.GameConfig_Url));
    }

    [Fact]
    public void SettingsText_FillsRecordAndEnvironment_ThenCallsDone()
    {
        // The number 8080 among the addresses and the number 2 as a server name are deliberate:
        // both must come out as the strings "8080" and "2".
        File.WriteAllText(Path.Combine(folder, ZrGameSettings.SettingsFile), """
            { "Name": "farm-cn", "Servers": [ { "ServerName": "One", "ServerUrls": ["http://one", 8080] }, { "ServerName": 2, "ServerUrls": [] } ],
              "PackageName": "com.example.farm", "WechatAppId": "wx0", "WechatSecret": "s3cret", "BuglyIOSAppId": "bi",
              "BuglyAndroidAppId": "ba", "OpenInstall": "oi" }
            """);
        var settings = Settings();
        var done = 0;

        settings.LoadGameSettings(() => done++);
        // The load finishes through the frame loop, so done is expected once within these two
        // frames.
        player.RunFrames(2);

        Assert.Equal(1, done);
        var info = settings.settingInfo!;
        Assert.Equal(("farm-cn", "farm-cn"), (info.clientPlatform, ZrAppConst.ClientPlatform));
        Assert.Equal(["One", "2"], info.serverInfos!.Select(s => s.ServerName));
        Assert.Equal(["http://one", "8080"], info.serverInfos![0].ServerUrls!);
        Assert.Empty(info.serverInfos[1].ServerUrls!);
        Assert.Equal(("com.example.farm", "wx0", "s3cret", "bi", "ba", "oi"),
            (ZrAppEnvironmentDef.APP_PACKAGE_NAME, ZrAppEnvironmentDef.WECHAT_APPID, ZrAppEnvironmentDef.WECHAT_APPSECRET,
             ZrAppEnvironmentDef.BUGLY_IOS_APPID, ZrAppEnvironmentDef.BUGLY_ANDROID_APPID, ZrAppEnvironmentDef.OPENINSTALL_APPKEY));
        // The new entries are not applied to the selected server.
        Assert.Null(ZrAppConst.GameConfig_Url);
        Assert.Contains(log.Lines, l => l.Contains("LoadGameConfig path=" + folder + "/GameConfig.txt"));
        // The log line prints the error between the equals sign and the closing tag. With the tag
        // directly after the sign the error is empty, which means that the file was read.
        Assert.Contains(log.Lines, l => l.Contains("www.error =</color>"));
    }

    /// <summary>
    /// The three texts fail at different stages: a valid object that lacks the later fields such as
    /// PackageName, valid JSON that is an array and not an object, and text that is no JSON. In
    /// each case done stays uncalled and an error is logged.
    /// </summary>
    [Theory]
    [InlineData("""{ "Name": "x", "Servers": [] }""")]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    public void SettingsText_BadOrIncomplete_EndsTheTaskWithoutDone(string text)
    {
        File.WriteAllText(Path.Combine(folder, ZrGameSettings.SettingsFile), text);
        var done = 0;

        Settings().LoadGameSettings(() => done++);
        player.RunFrames(2);

        Assert.Equal(0, done);
        Assert.Contains(log.Entries, e => e.Severity == LogSeverity.Error);
    }

    /// <summary>
    /// Unlike a malformed file, a missing one does not stop the start-up: the callback still runs
    /// and the failure shows just in the log text.
    /// </summary>
    [Fact]
    public void SettingsText_Missing_LeavesTheRecordAndStillCallsDone()
    {
        var settings = Settings();
        var before = settings.settingInfo;
        var done = 0;

        settings.LoadGameSettings(() => done++);
        player.RunFrames(2);

        Assert.Equal(1, done);
        // Compared by reference, so a new record with equal content would fail too.
        Assert.Same(before, settings.settingInfo);
        // The second condition rules out the line with an empty error, so some error text must
        // follow the equals sign.
        Assert.Contains(log.Lines, l => l.Contains("www.error =") && !l.Contains("www.error =</color>"));
    }

    /// <summary>
    /// Attaches the component without scene fields, so the tests that use it depend on the settings
    /// file alone.
    /// </summary>
    private ZrGameSettings Settings() => new SceneObject("Settings").AddComponent<ZrGameSettings>();

    /// <summary>
    /// The argument is the complete fields object with its own braces; "{}" stands for a component
    /// without a record.
    /// </summary>
    private static void Scene(string settingsFields) => ZrStartScene.FromJson($$"""
        { "name": "StartScene", "components": [ { "type": "ZrLogic.ZrGameSettings", "fields": {{settingsFields}} } ] }
        """);
}
