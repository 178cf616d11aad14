using System.Net;
using System.Net.Sockets;

namespace Sunacre.DevServer.Tests.NetScript;

/// <summary>
/// A script talks to the real game server through the network manager: requests go out with ZrByteBuffer
/// bodies, answers arrive in Network.ReceiveMsg and connection states in Network.OnConnectStateChanged, both on
/// the main thread. The fixture prints one line per event.
/// </summary>
public sealed class NetworkScriptTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-netscript-db-").FullName;
    private string Db => Path.Combine(folder, "game.db");

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Script_LogsInSavesAndLoads_HearsTheServerGo_AndReconnectsWhenItIsBack()
    {
        var server = new GameServer(Db);
        var port = server.Start();
        using var world = new ScriptWorld(ScriptWorld.Fixtures);
        world.Start();
        Assert.Equal(["start", "initialize"], world.Printed);
        world.ClearPrinted();

        world.Call("Network.Connect", "127.0.0.1", port);
        world.RunUntilPrinted("state Connected Success true");
        // Pipelined: the server answers in request order, and the script hears them in that order.
        world.Call("Network.Load");
        world.Call("Network.Login", "device-a");
        world.Call("Network.Load");
        world.Call("Network.Save", 0, "three carrots");
        world.Call("Network.Load");
        world.RunUntilPrinted("farm 1 three carrots");
        Assert.Equal([
            "state Connected Success true",
            "error 3 1003", // not logged in yet
            "login 1 1",
            "farm 0 -",
            "saved 1",
            "farm 1 three carrots",
        ], world.Printed);

        // The server stops mid-session: the script sees the connection end.
        server.Stop();
        world.RunUntilPrinted("state Exception SocketClient.Exception.OnRead.3 false");
        world.ClearPrinted();

        // Restarted on the same port and database: a new connection, the same player and farm.
        using var restarted = new GameServer(Db);
        restarted.Start(port);
        world.Call("Network.Connect", "127.0.0.1", port);
        world.RunUntilPrinted("state Connected Success true");
        world.Call("Network.Login", "device-a");
        world.Call("Network.Load");
        world.Call("Network.Save", 0, "stale copy");
        world.RunUntilPrinted("error 4 1005");
        world.Call("Network.Close", "bye");
        world.RunUntilPrinted("state DisConnect bye false");
        Assert.Equal([
            "state Connected Success true",
            "login 1 0",
            "farm 1 three carrots",
            "error 4 1005", // the stale copy does not overwrite the saved farm
            "state DisConnect bye false",
        ], world.Printed);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Script_ConnectsWhereNothingListens_HearsFailed_AndTheGameGoesOn()
    {
        var port = FreePort();
        using var world = new ScriptWorld(ScriptWorld.Fixtures);
        world.Start();
        world.ClearPrinted();

        world.Call("Network.Connect", "127.0.0.1", port);
        world.RunUntilPrinted("state Failed SocketClient.Failed.2 false");
        world.Player.RunFrames(5);

        Assert.Equal(["state Failed SocketClient.Failed.2 false"], world.Printed);
        Assert.Empty(world.Errors);
        Assert.False(world.Player.IsStopped);
    }

    /// <summary>A loopback port that was free a moment ago and has nothing listening now.</summary>
    internal static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
