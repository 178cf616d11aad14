/*
 * Runs the game in a ScriptWorld against a TestServer and checks two things: the lines the game
 * logs and the farm the server ends up holding. StartGame points the scene at the test's port,
 * From cuts the log at a known line, and StoredCrops reads the farm back over a connection of its
 * own. Worlds given the same Data folder and servers given the same database path carry state
 * over, which is how a test plays a second session or a restart. The game's frames advance only
 * when the test asks for them, so the server can be changed while the game stands still.
 */
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.DevServer.Tests.NetScript;

/// <summary>
/// The sample game's own scripts (game/gamecore/lua) and start scene (game/StartScene.json, its game server
/// pointed at a test server) against the real game server: each start logs in with the device id, loads the
/// farm, plants one crop and saves it.
/// </summary>
public sealed class SampleGameTests : IDisposable
{
    private const string ConfiguredServer = "tcp://127.0.0.1:7000";

    /// <summary>
    /// xunit makes a new instance of the class for each test, so no two tests share this folder.
    /// Data lies outside the root that ScriptWorld deletes on Dispose, and so survives into a
    /// second world.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-samplegame-").FullName;
    private string Data => Path.Combine(folder, "data");

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game's start scene with its game server moved to <paramref name="port"/> (run.sh does the same).</summary>
    internal static void StartGame(ScriptWorld world, int port)
    {
        var scene = File.ReadAllText(Path.Combine(ScriptWorld.SampleGame, "StartScene.json"));
        // Replace returns the text unchanged when nothing matches, and the game would then dial
        // the configured port; this check stops the test first.
        Assert.Contains(ConfiguredServer, scene);
        world.StartScene(scene.Replace(ConfiguredServer, "tcp://127.0.0.1:" + port, StringComparison.Ordinal));
    }

    /// <summary>The lines of the game's own log from <paramref name="first"/> on, in order.</summary>
    private static List<string> From(ScriptWorld world, string first) =>
        world.Lines.SkipWhile(l => !l.StartsWith(first, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Logs in as the game's own device, so the server answers with the same player's farm. The
    /// data is a layout number, a crop count, then a name and a planting time for each crop.
    /// </summary>
    private static List<(string kind, long plantedAt)> StoredCrops(TestServer server, out int revision)
    {
        using var c = server.Connect();
        c.Login(Device.UniqueId, out _);
        var (rev, data) = c.Load();
        revision = rev;
        var b = new ZrByteBuffer(data);
        Assert.Equal(1, b.ReadInt());
        var crops = new List<(string, long)>();
        for (var n = b.ReadInt(); n > 0; n--) crops.Add((b.ReadString(), b.ReadLong()));
        return crops;
    }

    [Fact]
    public void EachStart_LogsInLoadsPlantsAndSaves_AndTheFarmGrowsAcrossStarts()
    {
        using var server = new TestServer(Path.Combine(folder, "game.db"));
        var at = $"Game server 127.0.0.1:{server.Port}";

        using (var first = new ScriptWorld(ScriptWorld.SampleGame, Data))
        {
            StartGame(first, server.Port);
            first.RunUntilLogged("Farm saved:");
            var lines = From(first, at);
            Assert.Equal($"{at}: connecting", lines[0]);
            Assert.Contains($"{at}: connected", lines);
            Assert.Contains(lines, l => l.StartsWith("Logging in with device " + Device.UniqueId[..8], StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(Device.UniqueId, StringComparison.Ordinal));
            // From runs to the end of the log, so an extra line fails the test too. The 23 bytes
            // are 4 for the layout, 4 for the count, 7 for "wheat" (a 2-byte length and 5 letters)
            // and 8 for the time.
            Assert.Equal([
                "Logged in: player 1 (new)",
                "Farm loaded: revision 0, no crops",
                "Planted wheat: 1 crop (1 wheat)",
                "Saving the farm on revision 0 (23 bytes)",
                "Farm saved: revision 1, 1 crop (1 wheat)",
            ], From(first, "Logged in"));
            Assert.Empty(first.Errors);
            Assert.Empty(first.Warnings);
        }

        using (var second = new ScriptWorld(ScriptWorld.SampleGame, Data))
        {
            StartGame(second, server.Port);
            second.RunUntilLogged("Farm saved:");
            // The carrot adds 2 + 6 + 8 = 16 bytes to the first 23, hence 39.
            Assert.Equal([
                "Logged in: player 1 (returning)",
                "Farm loaded: revision 1, 1 crop (1 wheat)",
                "Planted carrot: 2 crops (1 wheat, 1 carrot)",
                "Saving the farm on revision 1 (39 bytes)",
                "Farm saved: revision 2, 2 crops (1 wheat, 1 carrot)",
            ], From(second, "Logged in"));
            Assert.Empty(second.Errors);
        }

        // The server holds what the game said it saved, planted at the server's time of the login.
        Assert.Equal([("wheat", TestServer.Now), ("carrot", TestServer.Now)], StoredCrops(server, out var revision));
        Assert.Equal(2, revision);
    }

    [Theory]
    [InlineData(true, "cannot connect (SocketClient.Failed.2), is it running? Playing offline")]
    [InlineData(false, "No game server for this session (the selected server entry has no tcp://host:port URL): playing offline")]
    public void NoServer_OneClearWarning_NoError_AndTheGameGoesOn(bool urlGiven, string warning)
    {
        using var world = new ScriptWorld(ScriptWorld.SampleGame, Data);
        // FreePort returns a port with no listener, so the connection attempt fails; the other
        // case starts with a server entry that has only an http URL.
        if (urlGiven) StartGame(world, NetworkScriptTests.FreePort());
        else world.Start("http://127.0.0.1:8080");

        world.RunUntilLogged(warning);
        // 60 frames at the world's 1/30 s step are about two seconds of game time, longer than the
        // one-second first retry wait, so an unwanted reconnect would show in the log.
        world.Player.RunFrames(60);

        Assert.Single(world.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        // The check above tolerates other warnings with different text; this one rules them out.
        Assert.Single(world.Warnings);
        Assert.Empty(world.Errors);
        Assert.DoesNotContain(world.Lines, l => l.Contains("reconnecting", StringComparison.Ordinal));
        Assert.False(world.Player.IsStopped);
    }

    [Fact]
    public void ServerRestartsMidSession_TheGameReconnects_LogsInAgain_AndDoesNotPlantTwice()
    {
        var db = Path.Combine(folder, "game.db");
        var server = new TestServer(db);
        var port = server.Port;
        var at = $"Game server 127.0.0.1:{port}";
        using var world = new ScriptWorld(ScriptWorld.SampleGame, Data);
        StartGame(world, port);
        world.RunUntilLogged("Farm saved: revision 1");

        server.Dispose();
        world.RunUntilLogged($"{at}: connection lost (SocketClient.Exception.OnRead.3)");
        // No frame runs between the logged loss and this start, so the game's one-second wait
        // cannot run out early and attempt 1 finds a server.
        using var restarted = new TestServer(db, port);
        // The first session logged its load at revision 0, so this text can only come from the
        // load after the reconnect.
        world.RunUntilLogged("Farm loaded: revision 1");
        // Gives a second planting some frames to show up in the log before the log is checked.
        world.Player.RunFrames(10);

        Assert.Equal([
            $"{at}: connection lost (SocketClient.Exception.OnRead.3)",
            $"{at}: trying again in 1 s",
            $"{at}: reconnecting (attempt 1 of 5)",
            $"{at}: connected",
        ], From(world, $"{at}: connection lost").Where(l => l.StartsWith(at, StringComparison.Ordinal)));
        Assert.Equal(["Logged in: player 1 (returning)", "Farm loaded: revision 1, 1 crop (1 wheat)"],
            From(world, $"{at}: connection lost").Where(l => l.StartsWith("Logged in", StringComparison.Ordinal) || l.StartsWith("Farm", StringComparison.Ordinal) || l.StartsWith("Planted", StringComparison.Ordinal)));
        Assert.Empty(world.Errors);
        Assert.Single(StoredCrops(restarted, out var revision));
        Assert.Equal(1, revision);
    }

    [Fact]
    public void ScriptRestart_StartsOnANewConnection_LogsInAgain_AndPlantsForTheNewStart()
    {
        using var server = new TestServer(Path.Combine(folder, "game.db"));
        using var world = new ScriptWorld(ScriptWorld.SampleGame, Data);
        StartGame(world, server.Port);
        world.RunUntilLogged("Farm saved: revision 1");
        // Without this the lines of the first start would stay in the log, and From would begin at
        // the old login.
        world.Log.Clear();

        ZrApp.Instance.ReStart();
        // A script restart counts as a new start and plants again, unlike a mere reconnect, so the
        // revision goes from 1 to 2.
        world.RunUntilLogged("Farm saved: revision 2");

        Assert.Contains("Game server: closing the connection kept from before the scripts restarted", world.Lines);
        Assert.Equal([
            "Logged in: player 1 (returning)",
            "Farm loaded: revision 1, 1 crop (1 wheat)",
            "Planted carrot: 2 crops (1 wheat, 1 carrot)",
            "Saving the farm on revision 1 (39 bytes)",
            "Farm saved: revision 2, 2 crops (1 wheat, 1 carrot)",
        ], From(world, "Logged in"));
        Assert.Empty(world.Errors);
        // The planting tween of the scripts that are gone may still be running: it calls nothing and says so once.
        Assert.All(world.Warnings, w => Assert.Contains("was called after its Lua environment closed; the call does nothing", w));
    }

    [Fact]
    public void ServerGoneForGood_RetriesWithGrowingWaits_ThenPlaysOffline()
    {
        var server = new TestServer(Path.Combine(folder, "game.db"));
        var at = $"Game server 127.0.0.1:{server.Port}";
        using var world = new ScriptWorld(ScriptWorld.SampleGame, Data);
        StartGame(world, server.Port);
        world.RunUntilLogged("Farm saved: revision 1");

        server.Dispose();
        // Large frames: the waits are counted on the game's clock, not the wall clock.
        Assert.True(world.Player.RunUntilIo(() => world.Lines.Any(l => l.Contains("playing offline", StringComparison.Ordinal)), ScriptWorld.Wait, seconds: 0.25f));

        // The wait doubles with each attempt: 1 + 2 + 4 + 8 + 16 = 31 s of game time, which takes
        // about 124 frames at 0.25 s but 930 at 1/30 s.
        var waits = world.Lines.Where(l => l.StartsWith($"{at}: trying again in ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { 1, 2, 4, 8, 16 }.Select(s => $"{at}: trying again in {s} s"), waits);
        Assert.Equal($"{at}: still unreachable (SocketClient.Failed.2) after 5 attempts: playing offline", world.Warnings.Last());
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void FarmSavedElsewhereAfterTheGameLoadedIt_TheGameLoadsAgain_AndPlantsOnTheNewerFarm()
    {
        using var server = new TestServer(Path.Combine(folder, "game.db"));
        using var world = new ScriptWorld(ScriptWorld.SampleGame, Data);
        StartGame(world, server.Port);
        world.RunUntilLogged("Logged in");
        // The game's load has been answered (revision 0) but not yet handed to the script...
        var queue = ZrNetworkManager.Instance.SocketClient!.MessageQueue;
        // Spins without running frames: the reply reaches the queue, but the script cannot take it
        // yet. Waiting by running frames would let the game load, plant and save before the other
        // client does.
        Assert.True(SpinWait.SpinUntil(() => queue.Size > 0, ScriptWorld.Wait));
        // ...when another client of the same device saves a farm with one corn.
        using (var other = server.Connect())
        {
            other.Login(Device.UniqueId, out _);
            var farm = new ZrByteBuffer();
            farm.WriteInt(1);
            farm.WriteInt(1);
            farm.WriteString("corn");
            farm.WriteLong(5);
            // Saving on base revision 0 makes revision 1, so the game's own save on revision 0 is
            // stale by the time it arrives.
            Assert.Equal(1, other.Save(0, farm.ToBytes()));
        }

        world.RunUntilLogged("Farm saved:");

        // The wheat planted on revision 0 is dropped with the stale copy, and planting starts over
        // from the reloaded farm. The sizes follow the same layout: 8 + 14 for the corn + 16 for
        // the carrot = 38 bytes.
        Assert.Equal([
            "Farm loaded: revision 0, no crops",
            "Planted wheat: 1 crop (1 wheat)",
            "Saving the farm on revision 0 (23 bytes)",
            "Farm was saved elsewhere since revision 0: loading it again",
            "Farm loaded: revision 1, 1 crop (1 corn)",
            "Planted carrot: 2 crops (1 corn, 1 carrot)",
            "Saving the farm on revision 1 (38 bytes)",
            "Farm saved: revision 2, 2 crops (1 corn, 1 carrot)",
        ], From(world, "Farm loaded"));
        // The time 5 differs from TestServer.Now, which shows that the other client's crop was
        // kept as it was saved.
        Assert.Equal([("corn", 5L), ("carrot", TestServer.Now)], StoredCrops(server, out var revision));
        Assert.Equal(2, revision);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void FarmDataTheGameCannotRead_IsLeftOnTheServerUnchanged()
    {
        using var server = new TestServer(Path.Combine(folder, "game.db"));
        using (var c = server.Connect())
        {
            c.Login(Device.UniqueId, out _);
            // As a little-endian 32-bit number the first four bytes give layout 9, where a farm
            // the game writes has 1; the fifth byte brings the length to the 5 named in the
            // warning.
            c.Save(0, [9, 0, 0, 0, 1]);
        }
        using var world = new ScriptWorld(ScriptWorld.SampleGame, Data);
        StartGame(world, server.Port);

        world.RunUntilLogged("cannot be read");
        world.Player.RunFrames(10);

        Assert.Equal("Farm on revision 1 (5 bytes) cannot be read (layout 9 is not known): it is left unchanged", Assert.Single(world.Warnings));
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Planted", StringComparison.Ordinal) || l.StartsWith("Saving", StringComparison.Ordinal));
        using var check = server.Connect();
        check.Login(Device.UniqueId, out _);
        var (revision, data) = check.Load();
        // Revision 1 is the save made above; a save accepted from the game would have moved it to
        // 2.
        Assert.Equal(1, revision);
        Assert.Equal([9, 0, 0, 0, 1], data);
    }
}
