using System.Net.Sockets;
using ZrCore;

namespace Sunacre.Framework.Tests.Net;

/// <summary>
/// A game server that means harm, on loopback: it floods the client with frames for as long as the connection
/// lasts, or sends a frame's first bytes and then nothing. The client under test gets a probe and a signal per
/// finished read, so a test knows when the bytes it sent have been cut.
/// </summary>
internal sealed class HostileServer : IDisposable
{
    private readonly LoopbackPeer peer = new();
    private readonly SemaphoreSlim read = new(0);
    private long receivedBytes;
    private Thread? flood;

    public HostileServer(SocketClient client)
    {
        Probe = new ClientProbe(client);
        client.onReceived = n =>
        {
            Interlocked.Add(ref receivedBytes, n);
            read.Release();
        };
        Probe.Connect(peer, out var socket);
        Socket = socket;
    }

    public ClientProbe Probe { get; }
    public SocketClient Client => Probe.Client;
    public Socket Socket { get; }

    /// <summary>Writes frames with ids 1, 2, 3… and <paramref name="body"/> until the client hangs up.</summary>
    public void Flood(byte[] body)
    {
        flood = new Thread(() =>
        {
            try
            {
                for (var id = 1; ; id++) Socket.Send(LoopbackPeer.Frame(id, body));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { /* the client went */ }
        }) { IsBackground = true, Name = "HostileServer.Flood" };
        flood.Start();
    }

    /// <summary>True when the flood ended because its writes failed, within the bound.</summary>
    public bool FloodEnded() => flood!.Join(LoopbackPeer.Wait);

    /// <summary>Sends <paramref name="bytes"/> and returns once the client has read and cut all of them.</summary>
    public void SendAndWaitCut(byte[] bytes)
    {
        var target = Interlocked.Read(ref receivedBytes) + bytes.Length;
        Socket.Send(bytes);
        while (Interlocked.Read(ref receivedBytes) < target)
            Assert.True(read.Wait(LoopbackPeer.Wait), "the client did not read what was sent");
    }

    /// <summary>Takes every received pair, waiting for the relay until nothing is charged to the bound any more.</summary>
    public List<(int id, byte[] data)> DrainAll()
    {
        var got = new List<(int, byte[])>();
        var q = Client.MessageQueue;
        while (true)
        {
            while (q.Size > 0) got.Add(q.Poll());
            if (Client.ReceiveQueueBytes == 0) return got;
            // Pairs still on their way to the message queue: wait for the relay's next hand-over.
            Assert.True(Probe.WaitRelayed(), "the relay stopped with frames still charged");
        }
    }

    /// <summary>True when the client has closed the connection (the server reads its end).</summary>
    public bool SeesClose()
    {
        Socket.ReceiveTimeout = (int)LoopbackPeer.Wait.TotalMilliseconds;
        try
        {
            var buf = new byte[64];
            while (Socket.Receive(buf) > 0) { }
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return true; }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        Probe.Dispose();
        Socket.Dispose();
        flood?.Join(LoopbackPeer.Wait);
        peer.Dispose();
    }
}
