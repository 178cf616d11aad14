using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Sunacre.Scripts.Runner;

/// <summary>
/// The game server's side of a loopback connection, driven by the test file: accepts one client at a time,
/// writes frames (body length and message id, little-endian, then the body) and reads raw bytes. Waits are
/// bounded; <see cref="Wake"/> is set on every arrival.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly BlockingCollection<Socket> accepted = new();
    private TcpListener? listener;
    private Socket? client;

    public AutoResetEvent Wake { get; } = new(false);

    /// <summary>Starts listening on 127.0.0.1 (once) and returns the port.</summary>
    public int Listen()
    {
        if (listener is null)
        {
            listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            _ = AcceptLoop(listener);
        }
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task AcceptLoop(TcpListener from)
    {
        try
        {
            while (true)
            {
                var s = await from.AcceptSocketAsync();
                s.NoDelay = true;
                accepted.Add(s);
                Wake.Set();
            }
        }
        catch (Exception) { /* listener stopped */ }
    }

    /// <summary>Takes the next connection as the current client; false when none arrived within <see cref="Wait"/>.</summary>
    public bool Accept()
    {
        if (!accepted.TryTake(out var s, Wait)) return false;
        client?.Dispose();
        client = s;
        return true;
    }

    public void Send(int msgId, byte[] body)
    {
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), msgId);
        body.CopyTo(frame, 8);
        Client.Send(frame);
    }

    /// <summary>Exactly <paramref name="n"/> bytes from the client, waiting at most <see cref="Wait"/> for each read.</summary>
    public byte[] Read(int n)
    {
        var s = Client;
        var buffer = new byte[n];
        s.ReceiveTimeout = (int)Wait.TotalMilliseconds;
        for (var got = 0; got < n;)
        {
            var r = s.Receive(buffer, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException($"the client closed after {got} of {n} bytes");
            got += r;
        }
        return buffer;
    }

    /// <summary>Closes the current client's connection from the server's side.</summary>
    public void Drop()
    {
        client?.Shutdown(SocketShutdown.Both);
        client?.Dispose();
        client = null;
    }

    private Socket Client => client ?? throw new InvalidOperationException("no client is connected: call host.server_accept() first");

    public void Dispose()
    {
        listener?.Stop();
        client?.Dispose();
        while (accepted.TryTake(out var s)) s.Dispose();
    }
}
