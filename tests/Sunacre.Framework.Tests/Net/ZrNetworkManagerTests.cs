/*
 * Drives ZrNetworkManager frame by frame with a headless player and checks what reaches the script
 * side, in what order and on which thread. Bound connects a FakeNetworkScript to the manager and
 * runs the first step. A test then adds pairs straight to the client's message queue, or sends
 * frames over a loopback connection, and steps the player to have them delivered. The manager
 * comes from a static Instance, so each test calls Clear to stop the client and drop the callbacks
 * before it ends.
 */
using System.Net.Sockets;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Net;

/// <summary>Stands in for the script table "Network" and records what reaches it, and on which thread.</summary>
internal sealed class FakeNetworkScript : INetworkScript
{
    /// <summary>
    /// Each entry is the function name with its arguments joined by commas, as in "Ping(1,a)", so
    /// call order and arguments are compared as plain text.
    /// </summary>
    public readonly List<string> Calls = [];
    public readonly List<(int id, byte[] data)> Received = [];
    public readonly List<(ConnectState state, string msg, int thread)> States = [];
    /// <summary>
    /// Null lets every pair through. When it returns true for an id, the callback throws before
    /// recording, so that id never appears in Received.
    /// </summary>
    public Func<int, bool>? ThrowOn;
    /// <summary>
    /// Stays set once a state has arrived, so a test must Reset it before it waits for the next
    /// one.
    /// </summary>
    public readonly ManualResetEventSlim StateArrived = new();

    public void Call(string func, params object?[] args) => Calls.Add(func + "(" + string.Join(",", args) + ")");

    /// <summary>
    /// The delegate reads ThrowOn at each call, so a test can still set it after OnInit has bound
    /// the callback.
    /// </summary>
    public Action<int, byte[]>? GetReceiveMsg() => (id, data) =>
    {
        if (ThrowOn?.Invoke(id) == true) throw new InvalidOperationException("script error at " + id);
        Received.Add((id, data));
    };

    public Action<ConnectState, string>? GetOnConnectStateChanged() => (s, m) =>
    {
        // The state is recorded before the event is set, so a woken waiter finds it in the list.
        // The thread id is taken here because the test checks where the callback runs.
        States.Add((s, m, Environment.CurrentManagedThreadId));
        StateArrived.Set();
    };
}

public class ZrNetworkManagerTests
{
    // One fixed step (0.02 s) per frame, so "a tick" is "a frame".
    private static HeadlessPlayer NewPlayer() => new(frameStep: 0.02f);

    /// <summary>
    /// ScriptSide has to be set before OnInit, which calls the table's Start and binds its
    /// callbacks.
    /// </summary>
    private static (HeadlessPlayer, ZrNetworkManager, FakeNetworkScript) Bound()
    {
        var player = NewPlayer();
        var net = ZrNetworkManager.Instance;
        var script = new FakeNetworkScript();
        net.ScriptSide = script;
        net.OnInit();
        player.Step(); // starts the component
        return (player, net, script);
    }

    [Fact]
    public void OnInit_CallsStartThenBinds_CallMethodAndUnloadReachTheTable()
    {
        var (_, net, script) = Bound();
        net.CallMethod("Ping", 1, "a");
        net.Unload();
        Assert.Equal(["Start()", "Ping(1,a)", "Unload()"], script.Calls);
        net.Clear();
    }

    [Fact]
    public void FixedStep_TenWaitingPairs_AllDeliveredAtThatTickInArrivalOrder()
    {
        var (player, net, script) = Bound();
        // Adding to the queue directly leaves the socket out of the test. The body repeats the id,
        // so a body delivered with the wrong id would show.
        for (var i = 1; i <= 10; i++) net.SocketClient!.MessageQueue.Add(i, [(byte)i]);
        player.Step();
        Assert.Equal(Enumerable.Range(1, 10), script.Received.Select(m => m.id));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (byte)i), script.Received.Select(m => m.data[0]));
        net.Clear();
    }

    [Theory]
    [InlineData(0.02f)]  // one fixed step a frame
    [InlineData(0.3f)]   // a slow frame: fifteen fixed steps, still one frame's share
    public void Backlog_AboveTheFramesShare_ArrivesOverFramesInOrder_AtMostTheShareEachFrame(float frameSeconds)
    {
        var (player, net, script) = Bound();
        // With 250 pairs and a share of 100, the frames deliver 100, 100 and 50. The fourth frame
        // must deliver 0, which shows that nothing arrives twice.
        net.MaxMessagesPerFrame = 100;
        for (var i = 1; i <= 250; i++) net.SocketClient!.MessageQueue.Add(i, []);

        var perFrame = new List<int>();
        for (var f = 0; f < 4; f++)
        {
            var before = script.Received.Count;
            player.Step(frameSeconds);
            perFrame.Add(script.Received.Count - before);
        }
        Assert.Equal([100, 100, 50, 0], perFrame);
        Assert.Equal(Enumerable.Range(1, 250), script.Received.Select(m => m.id));
        Assert.Equal(0, net.SocketClient!.ReceiveQueueBytes);
        net.Clear();
    }

    [Fact]
    public void FixedStep_CallbackThrows_StopsTheTick_RestArriveAtTheNextTick()
    {
        using var logs = new LogCapture();
        var (player, net, script) = Bound();
        script.ThrowOn = id => id == 3;
        for (var i = 1; i <= 6; i++) net.SocketClient!.MessageQueue.Add(i, []);

        // Pairs 1 and 2 are delivered, 3 is used up by the throw, and 4 to 6 go back to the queue.
        // Their bodies are empty, so the three of them hold just their overhead.
        player.Step();
        Assert.Equal([1, 2], script.Received.Select(m => m.id));
        Assert.Contains(logs.Errors, e => e.Text.Contains("script error at 3"));
        // Taken pairs leave the receive bound; the ones put back hold it again.
        Assert.Equal(3 * MessageQueue.PairOverhead, net.SocketClient!.ReceiveQueueBytes);

        player.Step();
        // Pair 3 is not tried again, so a handler that fails on one message does not block those
        // behind it.
        Assert.Equal([1, 2, 4, 5, 6], script.Received.Select(m => m.id));
        Assert.Equal(0, net.SocketClient.ReceiveQueueBytes);
        net.Clear();
    }

    [Fact]
    public void ClearLuaCallBack_PairsAreTakenAndDropped_NextOnInitBindsTheNewTable()
    {
        var (player, net, script) = Bound();
        // With no callback bound the queue is still emptied at each tick, so pairs do not pile up
        // while no script listens.
        net.ClearLuaCallBack();
        net.SocketClient!.MessageQueue.Add(1, []);
        player.Step();
        Assert.Equal(0, net.SocketClient.MessageQueue.Size);

        var fresh = new FakeNetworkScript();
        net.ScriptSide = fresh;
        net.OnInit();
        net.SocketClient.MessageQueue.Add(2, []);
        player.Step();
        Assert.Empty(script.Received);
        Assert.Equal([2], fresh.Received.Select(m => m.id));
        net.Clear();
    }

    [Fact]
    public void ServerTraffic_ReachesReceiveMsg_AndADisconnectOnANetworkThreadReachesTheScriptOnTheMainThread()
    {
        var (player, net, script) = Bound();
        using var peer = new LoopbackPeer();
        net.ConnectServer("127.0.0.1", peer.Port);
        var server = peer.Accept();
        Assert.True(player.RunUntilIo(() => script.States.Count == 1, LoopbackPeer.Wait, script.StateArrived.WaitHandle));
        Assert.Equal((ConnectState.Connected, "Success"), (script.States[0].state, script.States[0].msg));
        Assert.True(net.IsConnected());

        using var arrived = new SemaphoreSlim(0);
        // The semaphore is awaited twice, once for each frame sent, so that both messages have
        // been relayed before the server closes the connection.
        net.SocketClient!.onRelayed = () => arrived.Release();
        server.Send([.. LoopbackPeer.Frame(7, [1]), .. LoopbackPeer.Frame(8, [])]);
        Assert.True(arrived.Wait(LoopbackPeer.Wait) && arrived.Wait(LoopbackPeer.Wait));
        server.Shutdown(SocketShutdown.Both);
        server.Close();

        // The event is still set from the connect. States are delivered while the player runs on
        // this thread, so none can slip in between the check above and this Reset.
        script.StateArrived.Reset();
        Assert.True(player.RunUntilIo(() => script.States.Count == 2, LoopbackPeer.Wait, script.StateArrived.WaitHandle));
        // The player was not stepped after the frames were sent until the wait above, yet both
        // messages have reached the script by the time the disconnect is seen.
        Assert.Equal([7, 8], script.Received.Select(m => m.id));
        var last = script.States[1];
        Assert.Equal((ConnectState.Exception, "SocketClient.Exception.OnRead.3"), (last.state, last.msg));
        Assert.All(script.States, s => Assert.Equal(player.MainThreadId, s.thread));
        net.Clear();
    }

    [Fact]
    public void Clear_StopsTheClient_DeliveryDoesNothingAfterwards()
    {
        var (player, net, script) = Bound();
        var client = net.SocketClient!;
        // Left waiting on purpose: Clear must drop it instead of delivering it at the next step.
        client.MessageQueue.Add(1, []);
        net.Clear();
        Assert.Null(net.SocketClient);
        // Checked without waiting, so Clear may return only after the client's threads have ended.
        Assert.False(client.ThreadsAlive);
        Assert.False(net.IsConnected());
        net.SendMessage(1, []); // no client: nothing happens, nothing throws
        player.Step();
        Assert.Empty(script.Received);
        // The quit report was queued before the callbacks were forgotten, and is not delivered.
        player.Step();
        Assert.Empty(script.States);
    }
}
