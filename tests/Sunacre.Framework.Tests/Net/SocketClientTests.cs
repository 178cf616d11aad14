/*
 * Exercises SocketClient over real loopback sockets: the bytes it writes, how it cuts frames from
 * the stream, which state report each failure gives, and what survives a reconnect or quit. In
 * most tests a LoopbackPeer accepts the connection and plays the server with raw bytes, while a
 * ClientProbe queues the client's reports and signals relayed messages. Probe.Connect consumes the
 * Connected report, so a later NoPendingState means that nothing unexpected was reported. Waits
 * end on the event itself, with LoopbackPeer.Wait as the limit.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using ZrCore;

namespace Sunacre.Framework.Tests.Net;

public class SocketClientTests
{
    /// <summary>
    /// The params body lets a call without bytes, such as Frame(11), build a bare eight-byte
    /// header.
    /// </summary>
    private static byte[] Frame(int id, params byte[] body) => LoopbackPeer.Frame(id, body);

    [Fact]
    public void SendMessage_FiveByteBody_GoesOutAsThirteenBytesInQueueOrder_IdZeroDropped()
    {
        using var peer = new LoopbackPeer();
        using var probe = new ClientProbe(new SocketClient());
        var client = probe.Connect(peer, out var server);

        client.SendMessage(1001, [1, 2, 3, 4, 5]);
        client.SendMessage(0, [9]);
        client.SendMessage(2, null);
        // Length 5 and id 1001 (hex 3E9) are written as little-endian 32-bit numbers, 05000000 and
        // E9030000, followed by the body: 8 + 5 = 13 bytes.
        Assert.Equal("05000000E9030000" + "0102030405", Convert.ToHexString(LoopbackPeer.ReadExactly(server, 13)));
        // A null body goes out as length zero. As these are the very next bytes on the wire, the
        // message with id 0 in between wrote nothing.
        Assert.Equal("0000000002000000", Convert.ToHexString(LoopbackPeer.ReadExactly(server, 8)));
        Assert.True(probe.NoPendingState);
    }

    /// <summary>
    /// TCP keeps no message borders, so the client must cut frames by their length field however
    /// the bytes are grouped.
    /// </summary>
    [Fact]
    public void Receive_FramesSplitOverManyReadsAndPackedIntoOne_ArriveWholeInOrder()
    {
        using var peer = new LoopbackPeer();
        using var probe = new ClientProbe(new SocketClient());
        probe.Connect(peer, out var server);

        var big = new byte[300_000]; // larger than one read of the client
        // A fixed seed gives the same bytes on every run, and varied content makes a lost,
        // repeated or swapped chunk show in the comparison.
        new Random(7).NextBytes(big);
        var stream = new List<byte>();
        stream.AddRange(Frame(10, 1, 2, 3));
        stream.AddRange(Frame(11));       // empty body
        stream.AddRange(Frame(12, big));
        stream.AddRange(Frame(13, 4));
        var bytes = stream.ToArray();

        // First a byte at a time, each its own segment on the wire.
        var split = 40;
        // The first 40 bytes cover frame 10 (11 bytes), frame 11 (8), the header of frame 12 (8)
        // and 13 bytes of its body, so headers and bodies are both split at every position.
        for (var i = 0; i < split; i++) server.Send(bytes, i, 1, SocketFlags.None);
        server.Send(bytes, split, bytes.Length - split, SocketFlags.None);
        // Then several whole frames in one write.
        server.Send([.. Frame(20, 7), .. Frame(21, 8), .. Frame(22)]);

        // Four frames from the first stream and three from the packed write.
        var got = probe.TakeMessages(7);
        Assert.Equal([10, 11, 12, 13, 20, 21, 22], got.Select(m => m.id));
        Assert.Equal([1, 2, 3], got[0].data);
        Assert.Empty(got[1].data);
        Assert.Equal(big, got[2].data);
        Assert.Empty(got[6].data);
        Assert.True(probe.NoPendingState);
    }

    /// <summary>
    /// Losing the connection ends sending but not delivery: a frame received in full before the
    /// close must still reach the queue.
    /// </summary>
    [Fact]
    public void ServerCloses_ReportsOnRead3Once_LaterSendReportsSendMessage1_AndQueuedFramesStillArrive()
    {
        using var peer = new LoopbackPeer();
        using var probe = new ClientProbe(new SocketClient());
        var client = probe.Connect(peer, out var server);

        server.Send(Frame(5, 1));
        // Shutdown ends the stream in order after the frame, so the client reads the frame first
        // and then the end of the stream.
        server.Shutdown(SocketShutdown.Both);
        server.Close();

        probe.ExpectState(ConnectState.Exception, "SocketClient.Exception.OnRead.3");
        Assert.Equal([5], probe.TakeMessages(1).Select(m => m.id));
        Assert.False(client.IsConnected);
        client.SendMessage(3, [1]);
        probe.ExpectState(ConnectState.Exception, "SocketClient.Exception.SendMessage.1");
        // With both expected reports taken, an empty queue shows that neither the close nor the
        // failed send was reported twice.
        Assert.True(probe.NoPendingState);
    }

    [Fact]
    public void SendWhileDisconnected_ReportsAndDropsEveryQueuedBody_NothingStaleIsSentAfterConnect()
    {
        using var peer = new LoopbackPeer();
        using var probe = new ClientProbe(new SocketClient());
        probe.Client.SendMessage(8, [1, 2]);
        probe.ExpectState(ConnectState.Exception, "SocketClient.Exception.SendMessage.1");

        var client = probe.Connect(peer, out var server);
        client.SendMessage(9, [3]);
        // Had the body for id 8 stayed queued, its ten-byte frame would come first and these nine
        // bytes would differ.
        Assert.Equal(Frame(9, 3), LoopbackPeer.ReadExactly(server, 9));
    }

    [Fact]
    public void ConnectServer_WhileConnected_DoesNothingAndReportsNothing()
    {
        using var peer = new LoopbackPeer();
        using var probe = new ClientProbe(new SocketClient());
        var client = probe.Connect(peer, out var server);
        // A second connect that replaced the connection would change Generation. The frame sent
        // below on the first socket then shows that this connection still delivers.
        var gen = client.Generation;

        client.ConnectServer("127.0.0.1", peer.Port);
        Assert.Equal(gen, client.Generation);
        Assert.True(probe.NoPendingState);
        server.Send(Frame(4));
        Assert.Single(probe.TakeMessages(1));
    }

    [Fact]
    public void Connect_Refused_ReportsFailed2_BadArguments_ReportFailed1()
    {
        int port;
        // The listener is opened just to get a port number and closed again, so nobody listens
        // there and the connect is refused.
        using (var gone = new LoopbackPeer()) port = gone.Port;
        using var probe = new ClientProbe(new SocketClient());

        probe.Client.ConnectServer("127.0.0.1", port);
        probe.ExpectState(ConnectState.Failed, "SocketClient.Failed.2");
        // 70000 is above 65535, the highest TCP port, so this call fails on its argument, with a
        // different reason from a refused connect.
        probe.Client.ConnectServer("127.0.0.1", 70000);
        probe.ExpectState(ConnectState.Failed, "SocketClient.Failed.1");
        Assert.False(probe.Client.IsConnected);
    }

    /// <summary>
    /// Frame 30 is 12 bytes long and 10 are sent, so two are missing. If the client kept the rest
    /// across the reconnect, the first two bytes from the new server would complete it and
    /// everything after would be cut wrongly.
    /// </summary>
    [Fact]
    public void ServerRestarts_ClientReconnects_OldPartialFrameIsNotPrependedToNewData()
    {
        var first = new LoopbackPeer();
        var port = first.Port;
        using var probe = new ClientProbe(new SocketClient());
        var client = probe.Connect(first, out var server);

        // Header and half the body of a frame, then the server goes away.
        server.Send(Frame(30, 1, 2, 3, 4)[..10]);
        server.Shutdown(SocketShutdown.Both);
        server.Close();
        // The first listener must be gone before the second can bind the same port.
        first.Dispose();
        probe.ExpectState(ConnectState.Exception, "SocketClient.Exception.OnRead.3");

        client.SendMessage(1, [1]); // queued bodies die with the failed send, as they must
        probe.ExpectState(ConnectState.Exception, "SocketClient.Exception.SendMessage.1");

        using var second = new LoopbackPeer(port);
        client.ConnectServer("127.0.0.1", port);
        var server2 = second.Accept();
        probe.ExpectState(ConnectState.Connected, "Success");
        // Checked before the new server sends anything, so a value above zero could only be left
        // over from the old connection.
        Assert.Equal(0, client.PendingBytes);

        server2.Send(Frame(31, 9));
        var got = probe.TakeMessages(1);
        // Arrays inside tuples compare by reference, so the body is turned into hex text to
        // compare its content.
        Assert.Equal([(31, "09")], got.Select(m => (m.id, Convert.ToHexString(m.data))));

        client.SendMessage(32, [5]);
        Assert.Equal(Frame(32, 5), LoopbackPeer.ReadExactly(server2, 9));
    }

    /// <summary>
    /// Events of a closed connection may arrive when the client already serves another one; they
    /// must be told apart from the new connection's events.
    /// </summary>
    [Fact]
    public void OldConnectionsEvents_AfterANewConnect_NeitherReportNorCloseTheNewOne()
    {
        using var a = new LoopbackPeer();
        using var b = new LoopbackPeer();
        using var probe = new ClientProbe(new SocketClient());
        var client = probe.Connect(a, out var serverA);

        client.DisConnect(ConnectState.DisConnect, "switch");
        probe.ExpectState(ConnectState.DisConnect, "switch");
        client.ConnectServer("127.0.0.1", b.Port);
        var serverB = b.Accept();
        probe.ExpectState(ConnectState.Connected, "Success");

        // The old server now talks and hangs up; none of it may touch the new connection.
        try { serverA.Send(Frame(40, 1)); serverA.Close(); } catch (SocketException) { }
        serverB.Send(Frame(41, 2));
        // The first message to arrive is 41, so frame 40 from the old server was not relayed ahead
        // of it.
        Assert.Equal([41], probe.TakeMessages(1).Select(m => m.id));
        Assert.True(client.IsConnected);
        client.SendMessage(42, []);
        Assert.Equal(Frame(42), LoopbackPeer.ReadExactly(serverB, 8));
        Assert.True(probe.NoPendingState);
    }

    /// <summary>
    /// The length is 1001 against a limit of 1000, one byte too many, so it tests the border
    /// itself.
    /// </summary>
    [Fact]
    public void FrameLengthAboveBound_ClosesWithOnRead4AndOneErrorLineNamingTheLength()
    {
        using var logs = new LogCapture();
        using var peer = new LoopbackPeer();
        using var probe = new ClientProbe(new SocketClient { MaxFrameLength = 1000 });
        probe.Connect(peer, out var server);

        var head = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, 1001);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 3);
        // A good frame goes ahead of the bad header in the same write, to show that it is still
        // delivered. The three zeros merely begin the announced body: the client must refuse on
        // the header without waiting for the rest.
        server.Send([.. Frame(2, 1), .. head, 0, 0, 0]);

        probe.ExpectState(ConnectState.Exception, "SocketClient.Exception.OnRead.4");
        Assert.Equal([2], probe.TakeMessages(1).Select(m => m.id));
        var error = Assert.Single(logs.Errors);
        Assert.Contains("1001", error.Text);
        Assert.DoesNotContain("\n", error.Text);
        Assert.False(probe.Client.IsConnected);
        // The server sees the connection go.
        server.ReceiveTimeout = (int)LoopbackPeer.Wait.TotalMilliseconds;
        // Receive returns 0 when the other side has closed in order; a reset or a time-out would
        // throw instead and fail the test.
        Assert.Equal(0, server.Receive(new byte[1]));
    }

    /// <summary>A listener whose accept queue is full: a connect to it stays pending (its SYNs are dropped).</summary>
    private sealed class FullListener : IDisposable
    {
        private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        /// <summary>
        /// Keeps the sockets referenced and open until Dispose, since each must go on holding its
        /// place in the accept queue.
        /// </summary>
        private readonly List<Socket> fillers = [];

        public FullListener()
        {
            listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            listener.Listen(0);
            // Nobody calls Accept, so with a backlog of 0 these connects use up the queue. The
            // sockets are non-blocking because a connect that finds no room would otherwise hang
            // here.
            for (var i = 0; i < 4; i++)
            {
                var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { f.Connect(listener.LocalEndPoint!); } catch (SocketException) { /* in progress */ }
                fillers.Add(f);
            }
        }

        public int Port => ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;

        public void Dispose()
        {
            fillers.ForEach(f => f.Dispose());
            listener.Dispose();
        }
    }

    /// <summary>
    /// Covers both ways to give up a connect that is still waiting. Neither may leave a thread
    /// behind or report a failure for the abandoned attempt.
    /// </summary>
    [Fact]
    public void PendingConnect_AbandonedForANewOne_OrCutByQuit_EndsItsThreadWithoutAReport()
    {
        using var full = new FullListener();
        using var peer = new LoopbackPeer();
        var client = new SocketClient();
        using var probe = new ClientProbe(client);

        client.ConnectServer("127.0.0.1", full.Port);
        // Kept in a local so that this attempt's thread can still be joined after the next
        // connect.
        var pending = client.ReceiveThread!;
        Assert.False(pending.Join(100)); // the fixture holds it: the accept queue stays full
        // Connect expects Connected as the next report, so a failure reported by the abandoned
        // attempt before that would already be caught here.
        probe.Connect(peer, out var server);
        // Joined before looking for reports: once the thread has ended, it can't add a late one.
        Assert.True(pending.Join(LoopbackPeer.Wait));
        Assert.True(probe.NoPendingState);
        server.Send(Frame(7, 1));
        Assert.Equal([7], probe.TakeMessages(1).Select(m => m.id));

        var quitter = new SocketClient();
        var states = new List<(ConnectState, string)>();
        // The list is locked here and where it is read, because a report may come from one of the
        // client's own threads.
        quitter.onConnectStateChanged = (s, m) => { lock (states) states.Add((s, m)); };
        quitter.ConnectServer("127.0.0.1", full.Port);
        quitter.OnQuit();
        // Checked without waiting, so OnQuit must not return before the threads have ended, even
        // with a connect pending.
        Assert.False(quitter.ThreadsAlive);
        lock (states) Assert.Equal([(ConnectState.DisConnect, SocketClient.QuitReason)], states);
    }

    [Fact]
    public void OnQuit_ReportsQuitAndStopsBothThreads()
    {
        using var peer = new LoopbackPeer();
        var client = new SocketClient();
        using var probe = new ClientProbe(client);
        probe.Connect(peer, out _);
        var states = new List<(ConnectState, string)>();
        // Replaces the probe's handler after the Connected report was taken, so the list holds
        // just what quitting reports.
        client.onConnectStateChanged = (s, m) => states.Add((s, m));

        client.OnQuit();
        // Compared right after the call, so the report must be made before OnQuit returns. The
        // probe calls OnQuit once more when disposed, so a second quit has to be harmless.
        Assert.Equal([(ConnectState.DisConnect, SocketClient.QuitReason)], states);
        Assert.False(client.ThreadsAlive);
        Assert.False(client.IsConnected);
    }
}
