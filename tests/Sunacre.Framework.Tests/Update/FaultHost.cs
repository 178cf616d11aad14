using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sunacre.Framework.Tests.Update;

/// <summary>What the host does wrong with a file's next answers.</summary>
public enum FaultKind
{
    None,
    /// <summary>Sends the headers and the body up to <see cref="Fault.At"/> bytes, then closes.</summary>
    TruncateAt,
    /// <summary>Sends up to <see cref="Fault.At"/> bytes, then sends nothing more while the client waits.</summary>
    StallAt,
    /// <summary>Flips one byte of the body at <see cref="Fault.At"/>.</summary>
    Corrupt,
    /// <summary>Answers a range request with 200 and the whole file.</summary>
    IgnoreRange,
    Answer416,
    /// <summary>Declares <see cref="Fault.At"/> more bytes than it sends.</summary>
    WrongLength,
    /// <summary>Resets the connection after <see cref="Fault.At"/> bytes.</summary>
    DropAt,
    Answer500,
    /// <summary>Sends the body <see cref="Fault.At"/> bytes at a time, with a short pause between.</summary>
    Trickle,
    /// <summary>Sends the headers, then waits for <see cref="FaultHost.Release"/> before the body.</summary>
    Hold,
}

internal sealed record Fault(FaultKind Kind, long At = 0, int Times = 1);

/// <summary>A request the host saw: the path and the range start asked for (null without a range).</summary>
internal sealed record HostRequest(string Path, long? RangeFrom);

/// <summary>
/// An HTTP/1.1 file host on loopback that answers each request on its own connection and injects faults a real
/// network produces: truncated and stalled bodies, corrupted bytes, a range ignored, 416, a wrong length, a reset
/// connection, 500, a slow trickle.
/// </summary>
internal sealed class FaultHost : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Fault> faults = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> open = [];

    public readonly ConcurrentQueue<HostRequest> Requests = new();
    private readonly SemaphoreSlim held = new(0);
    /// <summary>Set at every request, so a test waiting for one wakes at once.</summary>
    public readonly AutoResetEvent Requested = new(false);

    /// <summary>Lets <paramref name="count"/> held answers send their bodies.</summary>
    public void Release(int count = 1) => held.Release(count);

    /// <summary>Waits (bounded) until the host has seen <paramref name="count"/> requests.</summary>
    public void WaitForRequests(int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Requests.Count < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{count} requests not seen; {Requests.Count} were");
            Requested.WaitOne(TimeSpan.FromMilliseconds(50));
        }
    }

    public FaultHost()
    {
        listener.Start();
        _ = Accepting();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public void Put(string path, byte[] bytes) => files[path] = bytes;

    /// <summary>Writes the files the host serves below <paramref name="folder"/>, by their paths.</summary>
    public void WriteTo(string folder)
    {
        foreach (var (path, bytes) in files) UpdateServer.Write(Path.Combine(folder, path), bytes);
    }
    public void Inject(string path, Fault fault) => faults[path] = fault;
    public IEnumerable<HostRequest> RequestsOf(string path) => Requests.Where(r => r.Path == path);

    private async Task Accepting()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            open.Add(c);
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient c)
    {
        try
        {
            using (c)
            {
                c.NoDelay = true;
                var s = c.GetStream();
                var head = await ReadHead(s);
                if (head is null) return;
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                var path = Uri.UnescapeDataString(parts[1].TrimStart('/'));
                long? from = null;
                foreach (var l in lines)
                    if (l.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase))
                        from = long.Parse(l["Range: bytes=".Length..].TrimEnd('-'), CultureInfo.InvariantCulture);
                Requests.Enqueue(new HostRequest(path, from));
                Requested.Set();
                await Answer(s, c, parts[0], path, from);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    private Fault TakeFault(string path)
    {
        if (!faults.TryGetValue(path, out var f) || f.Times == 0) return new Fault(FaultKind.None);
        faults[path] = f with { Times = f.Times - 1 };
        return f;
    }

    private async Task Answer(NetworkStream s, TcpClient c, string method, string path, long? from)
    {
        if (!files.TryGetValue(path, out var file))
        {
            await Head(s, "404 Not Found", 0, null);
            return;
        }
        var fault = TakeFault(path);
        switch (fault.Kind)
        {
            case FaultKind.Answer500:
                await Head(s, "500 Internal Server Error", 0, null);
                return;
            case FaultKind.Answer416:
                await Head(s, "416 Range Not Satisfiable", 0, $"Content-Range: bytes */{file.Length}\r\n");
                return;
        }
        var start = fault.Kind == FaultKind.IgnoreRange ? 0 : from ?? 0;
        if (start > file.Length)
        {
            await Head(s, "416 Range Not Satisfiable", 0, $"Content-Range: bytes */{file.Length}\r\n");
            return;
        }
        var body = file.AsMemory((int)start);
        var partial = from is not null && fault.Kind != FaultKind.IgnoreRange;
        var declared = body.Length + (fault.Kind == FaultKind.WrongLength ? fault.At : 0);
        await Head(s, partial ? "206 Partial Content" : "200 OK", declared,
            partial ? $"Content-Range: bytes {start}-{file.Length - 1}/{file.Length}\r\n" : null);
        if (method == "HEAD") return;
        switch (fault.Kind)
        {
            case FaultKind.TruncateAt:
                await s.WriteAsync(body[..(int)Math.Min(fault.At, body.Length)]);
                return;
            case FaultKind.DropAt:
                await s.WriteAsync(body[..(int)Math.Min(fault.At, body.Length)]);
                c.Client.LingerState = new LingerOption(true, 0);
                c.Client.Close();
                return;
            case FaultKind.StallAt:
                await s.WriteAsync(body[..(int)Math.Min(fault.At, body.Length)]);
                // Holds the connection until the client gives up on it.
                var sink = new byte[1];
                try { while (await s.ReadAsync(sink, stop.Token) > 0) { } } catch (OperationCanceledException) { }
                return;
            case FaultKind.Corrupt:
                var bad = body.ToArray();
                bad[(int)Math.Min(fault.At, bad.Length - 1)] ^= 0x5A;
                await s.WriteAsync(bad);
                return;
            case FaultKind.Hold:
                await held.WaitAsync(stop.Token);
                await s.WriteAsync(body);
                return;
            case FaultKind.Trickle:
                for (var i = 0; i < body.Length; i += (int)fault.At)
                {
                    await s.WriteAsync(body.Slice(i, Math.Min((int)fault.At, body.Length - i)));
                    await Task.Delay(2);
                }
                return;
            default:
                await s.WriteAsync(body);
                return;
        }
    }

    private static async Task Head(NetworkStream s, string status, long length, string? extra)
    {
        var text = $"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n{extra}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(text));
    }

    private static async Task<string?> ReadHead(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 16384)
        {
            if (await s.ReadAsync(one) == 0) return null;
            buf.Add(one[0]);
            var n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n')
                return Encoding.ASCII.GetString(buf.ToArray(), 0, n - 4);
        }
        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in open) c.Dispose();
    }
}
