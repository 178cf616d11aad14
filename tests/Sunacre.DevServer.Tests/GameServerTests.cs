/*
 * Tests the game server's messages over real connections: login, farm saves and loads with
 * revisions, time, echo, and the error replies to malformed input. Most tests start a TestServer
 * and speak to it through RawClient, while one uses the framework's ZrNetworkManager, driven by a
 * HeadlessPlayer. A client logs in before it loads a farm, and a save names the revision it was
 * based on and gets the next one back.
 */
using System.Buffers.Binary;
using Microsoft.Data.Sqlite;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace Sunacre.DevServer.Tests;

public class GameServerTests
{
    /// <summary>
    /// Compares the two parts separately, because a tuple's own equality would compare the arrays
    /// by reference and not by content.
    /// </summary>
    private static void AssertFarm(int revision, byte[] data, (int revision, byte[] data) actual)
    {
        Assert.Equal(revision, actual.revision);
        Assert.Equal(data, actual.data);
    }

    [Fact]
    public void Login_SameDeviceTwice_SamePlayerOnlyFirstIsNew_OtherDeviceIsAnotherPlayer()
    {
        using var srv = new TestServer();
        using var a = srv.Connect();
        var id = a.Login("device-A", out var isNew);
        Assert.True(isNew);
        // The first session is still open here, so one device may be logged in twice at the same
        // time and both sessions get the same player id.
        using var b = srv.Connect();
        Assert.Equal(id, b.Login("device-A", out isNew));
        Assert.False(isNew);
        using var c = srv.Connect();
        Assert.NotEqual(id, c.Login("device-B", out isNew));
        Assert.True(isNew);
    }

    [Fact]
    public void Farm_SaveLoadAndRevisions_StaleSaveIsRefused_StatePersistsAcrossRestart()
    {
        // Not in a using statement, since the test disposes this server halfway and opens a second
        // one on the same database file.
        var srv = new TestServer();
        var farm = RawClient.Utf8("""{"plots":[{"crop":"wheat","t":12}]}""");
        using (var c = srv.Connect())
        {
            c.Login("dev-1", out _);
            var empty = c.Load();
            Assert.Equal(0, empty.revision);
            Assert.Empty(empty.data);
            Assert.Equal(1, c.Save(0, farm));
            c.SendSave(0, [1, 2, 3]); // a second client still on revision 0
            Assert.Equal(GameError.RevisionConflict, c.ExpectError(GameMsg.SaveFarm));
            var (rev, data) = c.Load();
            Assert.Equal(1, rev);
            Assert.Equal(farm, data);
            // The refused save left the revision at 1, so a save based on 1 succeeds in the same
            // session and gives 2.
            Assert.Equal(2, c.Save(1, [.. farm, 0]));
        }
        srv.Dispose();

        using var again = new TestServer(srv.DbPath);
        using var d = again.Connect();
        d.Login("dev-1", out var isNew);
        Assert.False(isNew);
        AssertFarm(2, [.. farm, 0], d.Load());
        // WAL mode is recorded in the database file, so this separate connection sees what the
        // server set. Without pooling, disposing the connection really closes its handle on the
        // file.
        using var db = new SqliteConnection($"Data Source={srv.DbPath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void ServerTimeAndEcho_Answer_EchoOfEmptyBodyIsEmpty()
    {
        using var srv = new TestServer();
        using var c = srv.Connect();
        c.Send(GameMsg.ServerTime, []);
        // The test server's clock stands still at TestServer.Now, so the time can be compared
        // exactly.
        Assert.Equal(TestServer.Now, c.Expect(GameMsg.ServerTimeResult).ReadLong());
        c.Send(GameMsg.Echo, [9, 8, 7]);
        Assert.Equal([9, 8, 7], c.Expect(GameMsg.EchoReply).DataByte());
        c.Send(GameMsg.Echo, []);
        Assert.Empty(c.Expect(GameMsg.EchoReply).DataByte());
    }

    /// <summary>
    /// Case name, message id, body and expected error code. A string in a body is a two-byte
    /// little-endian byte count followed by UTF-8: [10, 0, 0x61] promises ten bytes and holds one,
    /// and in [2, 0, 0xC3, 0x28] the count is right but 0x28 cannot follow 0xC3.
    /// </summary>
    public static TheoryData<string, int, byte[], int> BadRequests
    {
        get
        {
            byte[] Body(Action<ZrByteBuffer> w) { var b = new ZrByteBuffer(); w(b); return b.ToBytes(); }
            return new()
            {
                { "unknown id", 4242, [], GameError.UnknownMessage },
                { "negative id", -7, [1], GameError.UnknownMessage },
                { "load before login", GameMsg.LoadFarm, [], GameError.NotLoggedIn },
                { "login: count past the end", GameMsg.Login, [10, 0, 0x61], GameError.BadBody },
                { "login: empty body", GameMsg.Login, [], GameError.BadBody },
                { "login: trailing bytes", GameMsg.Login, [.. Body(b => b.WriteString("x")), 0], GameError.BadBody },
                { "login: too long", GameMsg.Login, Body(b => b.WriteString(new string('d', 129))), GameError.BadBody },
                { "login: not UTF-8", GameMsg.Login, [2, 0, 0xC3, 0x28], GameError.BadBody },
                { "login: empty device", GameMsg.Login, Body(b => b.WriteString("")), GameError.BadDeviceId },
                { "login: control character", GameMsg.Login, Body(b => b.WriteString("a\nb")), GameError.BadDeviceId },
                { "time: trailing bytes", GameMsg.ServerTime, [1], GameError.BadBody },
            };
        }
    }

    [Theory, MemberData(nameof(BadRequests))]
    public void BadRequest_AnswersAnErrorAndTheSessionGoesOn(string name, int msgId, byte[] body, int code)
    {
        _ = name; // names the case in the runner's list
        using var srv = new TestServer();
        using var c = srv.Connect();
        c.Send(msgId, body);
        Assert.Equal(code, c.ExpectError(msgId));
        // A login and a time request on the same connection show that the error neither closed the
        // session nor left the stream out of step.
        c.Login("after-bad", out _);
        c.Send(GameMsg.ServerTime, []);
        c.Expect(GameMsg.ServerTimeResult);
    }

    /// <summary>
    /// A save body is a four-byte revision, a four-byte count and then that many bytes,
    /// little-endian. The second case announces 5 bytes and carries 1; the third announces
    /// 0x00040001, which is 262,145.
    /// </summary>
    public static TheoryData<string, byte[]> BadSaves => new()
    {
        { "negative count", [0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "count past the end", [0, 0, 0, 0, 5, 0, 0, 0, 1] },
        { "count above the farm limit", [0, 0, 0, 0, 0x01, 0x00, 0x04, 0x00] },
        { "negative revision", [0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0] },
        { "truncated revision", [0, 0] },
    };

    [Theory, MemberData(nameof(BadSaves))]
    public void SaveFarm_BadLayout_IsRefusedAndStoredFarmStaysAsItWas(string name, byte[] body)
    {
        _ = name; // names the case in the runner's list
        using var srv = new TestServer();
        using var c = srv.Connect();
        c.Login("saver", out _);
        // Puts the farm at revision 1 with known bytes, so that a bad save which changed either
        // the revision or the data would show in the load below.
        c.Save(0, [1, 2]);
        c.Send(GameMsg.SaveFarm, body);
        Assert.Equal(GameError.BadBody, c.ExpectError(GameMsg.SaveFarm));
        AssertFarm(1, [1, 2], c.Load());
    }

    [Fact]
    public void FrameLengthAboveBound_GetsTooLargeThenDisconnect_OthersUnaffected()
    {
        using var srv = new TestServer();
        using var good = srv.Connect();
        good.Login("good", out _);
        using var bad = srv.Connect();
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(head, uint.MaxValue);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), GameMsg.Echo);
        // Only the header goes out. The error must come from the announced length alone, since a
        // server that waited for the body would never answer.
        bad.SendRaw(head);
        Assert.Equal(GameError.TooLarge, bad.ExpectError(GameMsg.Echo));
        // Null means the server closed the connection. Unlike the other bad requests, an oversized
        // length ends the session.
        Assert.Null(bad.Receive());
        Assert.Equal(1, good.Save(0, [5]));
    }

    /// <summary>
    /// Hostile streams (random bytes, huge lengths, negative ids, cut frames, valid frames with bad bodies) from
    /// many clients, each hanging up at a random point: the server keeps serving and a player's farm is intact.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void HostileStreams_NeitherCrashTheServerNorTouchOtherPlayersState(int seed)
    {
        using var srv = new TestServer();
        // This session stays open through all the rounds, so the end of the test can check an old
        // connection as well as a new one.
        using var keeper = srv.Connect();
        keeper.Login("keeper", out _);
        var farm = new byte[5000];
        new Random(seed).NextBytes(farm);
        Assert.Equal(1, keeper.Save(0, farm));

        // Seeded by the test case, so a failing seed sends the same bytes again.
        var rnd = new Random(seed);
        int[] ids = [GameMsg.Login, GameMsg.LoadFarm, GameMsg.SaveFarm, GameMsg.ServerTime, GameMsg.Echo, 0, -1, int.MinValue, 77];
        for (var round = 0; round < 30; round++)
        {
            using var h = srv.Connect();
            var stream = new List<byte>();
            for (var i = rnd.Next(1, 12); i > 0; i--)
            {
                var head = new byte[8];
                var body = new byte[rnd.Next(0, 64)];
                rnd.NextBytes(body);
                // About a third of the bodies start with a count from 0 to 7. A fully random count
                // would nearly always run past the end and be refused at the first check.
                if (rnd.Next(3) == 0 && body.Length >= 2) BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)rnd.Next(0, 8)); // plausible counts
                // About one frame in eight announces between 300,001 and uint.MaxValue bytes,
                // whatever its body holds. The upper bound of NextInt64 is exclusive, hence the +
                // 1L, which also makes the sum a long so that it cannot wrap to zero.
                var len = rnd.Next(8) == 0 ? (uint)rnd.NextInt64(300_001, uint.MaxValue + 1L) : (uint)body.Length;
                BinaryPrimitives.WriteUInt32LittleEndian(head, len);
                // A quarter of the ids are random over nearly the whole int range; the rest come
                // from the list, which mixes real messages with ids such as 0, -1 and 77.
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), rnd.Next(4) == 0 ? rnd.Next(int.MinValue, int.MaxValue) : ids[rnd.Next(ids.Length)]);
                stream.AddRange(head);
                stream.AddRange(body);
                // Stray bytes after a frame shift what follows, so the server reads later headers
                // from the wrong place.
                if (rnd.Next(6) == 0) { var junk = new byte[rnd.Next(1, 20)]; rnd.NextBytes(junk); stream.AddRange(junk); }
            }
            var bytes = stream.ToArray();
            // Sends a prefix of at least one byte and at most the whole stream, so the cut can
            // fall inside a header or a body.
            try { h.SendRaw(bytes[..rnd.Next(1, bytes.Length + 1)]); }
            catch (System.Net.Sockets.SocketException) { /* the server may already have hung up */ }
            // Hanging up at once, or reading what came back first: both must be harmless.
            if (rnd.Next(2) == 0)
                try
                {
                    // The server waits for the rest of a cut frame: end our side so it sees the stream end.
                    h.ShutdownSend();
                    // Reads replies until the server closes its side. A reset or a reply cut short
                    // is also an accepted end, as the catch below shows.
                    while (h.Receive() is not null) { }
                }
                catch (Exception e) when (e is EndOfStreamException or System.Net.Sockets.SocketException or IOException) { }
        }

        // Logging in again as "keeper" must find the existing player, and both the new and the old
        // session must load the farm saved before the rounds.
        using var late = srv.Connect();
        late.Login("keeper", out var isNew);
        Assert.False(isNew);
        AssertFarm(1, farm, late.Load());
        AssertFarm(1, farm, keeper.Load());
        keeper.Send(GameMsg.ServerTime, []);
        keeper.Expect(GameMsg.ServerTimeResult);
    }

    /// <summary>
    /// Records what the network manager reports to the script side. Each callback stores its entry
    /// before setting Arrived, so a woken waiter finds it in the list.
    /// </summary>
    private sealed class Script : INetworkScript
    {
        public readonly List<(int id, byte[] data)> Received = [];
        public readonly List<(ConnectState, string)> States = [];
        public readonly AutoResetEvent Arrived = new(false);
        public void Call(string func, params object?[] args) { }
        public Action<int, byte[]>? GetReceiveMsg() => (id, data) => { Received.Add((id, data)); Arrived.Set(); };
        public Action<ConnectState, string>? GetOnConnectStateChanged() => (s, m) => { States.Add((s, m)); Arrived.Set(); };
    }

    [Fact]
    public void FrameworkClient_ThroughTheNetworkManager_LogsInGetsTimeAndEcho_SeesTheServerStop()
    {
        using var srv = new TestServer();
        var player = new HeadlessPlayer(frameStep: 0.02f);
        // A shared instance that outlives the test, which is why the finally block clears it even
        // when an assertion fails.
        var net = ZrNetworkManager.Instance;
        var script = new Script();
        net.ScriptSide = script;
        net.OnInit();
        try
        {
            net.ConnectServer("127.0.0.1", srv.Port);
            Assert.True(player.RunUntilIo(() => script.States.Count == 1, RawClient.Wait, script.Arrived));
            Assert.Equal((ConnectState.Connected, "Success"), script.States[0]);

            var login = new ZrByteBuffer();
            login.WriteString("framework-client");
            net.SendMessage(GameMsg.Login, login.ToBytes());
            net.SendMessage(GameMsg.ServerTime, []);
            net.SendMessage(GameMsg.Echo, [1, 2, 3]);
            Assert.True(player.RunUntilIo(() => script.Received.Count == 3, RawClient.Wait, script.Arrived));

            // The three requests were sent without waiting in between, so this also checks that
            // replies come back in the order of the requests.
            Assert.Equal([GameMsg.LoginResult, GameMsg.ServerTimeResult, GameMsg.EchoReply], script.Received.Select(m => m.id));
            // The login reply holds the player id as a long, then a byte that is 1 for a new
            // player, as here on this device's first login.
            var r = new ZrByteBuffer(script.Received[0].data);
            Assert.True(r.ReadLong() > 0);
            Assert.Equal(1, r.ReadByte());
            Assert.Equal(TestServer.Now, new ZrByteBuffer(script.Received[1].data).ReadLong());
            Assert.Equal([1, 2, 3], script.Received[2].data);

            srv.Server.Stop();
            Assert.True(player.RunUntilIo(() => script.States.Count == 2, RawClient.Wait, script.Arrived));
            // The stop reaches the client as a second state after Connected, and it is reported as
            // Exception.
            Assert.Equal(ConnectState.Exception, script.States[1].Item1);
        }
        finally
        {
            net.Clear();
        }
    }
}
