using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Framework.Tests.Net;

/// <summary>A loopback listener that plays the server: accepts one connection at a time and writes raw bytes.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private readonly BlockingCollection<Socket> accepted = new();

    public LoopbackPeer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var s = await listener.AcceptSocketAsync();
                s.NoDelay = true;
                accepted.Add(s);
            }
        }
        catch (Exception) { /* listener stopped */ }
    }

    /// <summary>The next accepted connection, waiting at most <see cref="Wait"/>.</summary>
    public Socket Accept()
    {
        Assert.True(accepted.TryTake(out var s, Wait), "no connection was accepted");
        return s!;
    }

    public static byte[] Frame(int msgId, byte[] body)
    {
        var f = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(f, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), msgId);
        body.CopyTo(f, 8);
        return f;
    }

    public static byte[] ReadExactly(Socket s, int n)
    {
        var buf = new byte[n];
        s.ReceiveTimeout = (int)Wait.TotalMilliseconds;
        var got = 0;
        while (got < n)
        {
            var r = s.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException($"peer closed after {got} of {n} bytes");
            got += r;
        }
        return buf;
    }

    public void Dispose()
    {
        listener.Stop();
        while (accepted.TryTake(out var s)) s.Dispose();
    }
}

/// <summary>Records state reports and relayed messages of a client; waits wake on the arrival itself.</summary>
internal sealed class ClientProbe : IDisposable
{
    private readonly BlockingCollection<(ConnectState state, string msg)> states = new();
    private readonly SemaphoreSlim relayed = new(0);
    private readonly List<(int id, byte[] data)> messages = [];

    public ClientProbe(SocketClient client)
    {
        Client = client;
        client.onConnectStateChanged = (s, m) => states.Add((s, m));
        client.onRelayed = () => relayed.Release();
    }

    public SocketClient Client { get; }

    public (ConnectState state, string msg) NextState()
    {
        Assert.True(states.TryTake(out var s, LoopbackPeer.Wait), "no state report arrived");
        return s;
    }

    /// <summary>Waits for the relay to hand over one more pair, within the bound.</summary>
    public bool WaitRelayed() => relayed.Wait(LoopbackPeer.Wait);

    /// <summary>True when no report is pending now (reports are made synchronously by the calls under test).</summary>
    public bool NoPendingState => states.Count == 0;

    public void ExpectState(ConnectState state, string msg) => Assert.Equal((state, msg), NextState());

    /// <summary>Waits for <paramref name="n"/> more relayed messages and returns every message taken so far.</summary>
    public IReadOnlyList<(int id, byte[] data)> TakeMessages(int n)
    {
        for (var i = 0; i < n; i++) Assert.True(relayed.Wait(LoopbackPeer.Wait), $"only {i} of {n} messages arrived");
        var q = Client.MessageQueue;
        while (q.Size > 0) messages.Add(q.Poll());
        return messages;
    }

    public SocketClient Connect(LoopbackPeer peer, out Socket server)
    {
        Client.ConnectServer("127.0.0.1", peer.Port);
        server = peer.Accept();
        ExpectState(ConnectState.Connected, "Success");
        return Client;
    }

    public void Dispose()
    {
        Client.onConnectStateChanged = null;
        Client.OnQuit();
    }
}

/// <summary>Collects log lines for the duration of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    public LogCapture() => Log.AddSink(Sink);
    public IEnumerable<LogEntry> Errors => Sink.Entries.Where(e => e.Severity == LogSeverity.Error);
    public void Dispose() => Log.RemoveSink(Sink);
}
