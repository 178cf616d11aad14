using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace Sunacre.Bench;

/// <summary>
/// Server frames through the socket client, its relay thread and the network manager into the script seam
/// (Network.ReceiveMsg), against a plain socket loop that reads, cuts and hands over the same frames on its own
/// thread. Both read from the same kind of loopback server in the same run. The client side runs a headless
/// player stepping as fast as it can (one fixed step per frame), so the fixed-step wait is not in the figures.
/// Throughput: the server floods frames. Latency: one frame at a time, from the server's write to the delivery
/// call. Goal: at least half the peer's frame rate.
/// </summary>
[Bench("net")]
public static class NetBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private sealed class Seam(Action<int, byte[]> receive) : INetworkScript
    {
        public void Call(string func, params object?[] args) { }
        public Action<int, byte[]>? GetReceiveMsg() => receive;
        public Action<ConnectState, string>? GetOnConnectStateChanged() => null;
    }

    private record struct Figures(double FramesPerSecond, double P50Micros, double P99Micros);

    public static int Run()
    {
        var worst = 0;
        foreach (var (size, flood) in new[] { (64, 2_000_000), (16 * 1024, 50_000) })
        {
            var subject = Measure(size, flood, ClientSide);
            var peer = Measure(size, flood, PlainSide);
            var ratio = subject.FramesPerSecond / peer.FramesPerSecond;
            var ok = ratio >= 0.5;
            Console.WriteLine(
                $"net {size}-byte bodies: client {subject.FramesPerSecond:N0} frames/s, latency p50 {subject.P50Micros:F0} us p99 {subject.P99Micros:F0} us; " +
                $"plain loop {peer.FramesPerSecond:N0} frames/s, p50 {peer.P50Micros:F0} us p99 {peer.P99Micros:F0} us; " +
                $"rate ratio {ratio:F2} (goal >= 0.50), p50 ratio {subject.P50Micros / peer.P50Micros:F2}, p99 ratio {subject.P99Micros / peer.P99Micros:F2}: {(ok ? "OK" : "MISSED")}");
            if (!ok) worst = 1;
        }
        return worst;
    }

    /// <summary>
    /// A receiving side: connects to <paramref name="port"/>, calls <c>deliver</c> for every frame, and runs
    /// until <c>done</c> says so. Returns when it has shut down.
    /// </summary>
    private delegate void Side(int port, Action<int, byte[]> deliver, Func<bool> done);

    private static Figures Measure(int size, int flood, Side side)
    {
        var latencySamples = 2_000;
        var body = new byte[size];
        new Random(size).NextBytes(body);

        // Throughput: frames are written in batches of about 256 KiB.
        var perBatch = Math.Max(1, 256 * 1024 / (size + 8));
        var batch = new byte[perBatch * (size + 8)];
        for (var i = 0; i < perBatch; i++)
        {
            var o = i * (size + 8);
            BinaryPrimitives.WriteInt32LittleEndian(batch.AsSpan(o), size);
            BinaryPrimitives.WriteInt32LittleEndian(batch.AsSpan(o + 4), 1);
            body.CopyTo(batch, o + 8);
        }
        var batches = (flood + perBatch - 1) / perBatch;
        var total = batches * perBatch;

        long received = 0;
        long firstWrite = 0, lastDelivery = 0;
        var latencies = new double[latencySamples];
        var latencyIndex = 0;
        using var delivered = new SemaphoreSlim(0);
        var phase = 0; // 0 flood, 1 latency

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = new Thread(() =>
        {
            using var s = listener.AcceptSocket();
            s.NoDelay = true;
            using var stream = new NetworkStream(s);
            firstWrite = Stopwatch.GetTimestamp();
            for (var b = 0; b < batches; b++) stream.Write(batch);
            // Wait until the flood is delivered, then one frame at a time.
            if (!delivered.Wait(Limit)) throw new TimeoutException("the flood was not delivered");
            Volatile.Write(ref phase, 1);
            var frame = new byte[8 + size];
            BinaryPrimitives.WriteInt32LittleEndian(frame, size);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 2);
            for (var i = 0; i < latencySamples; i++)
            {
                BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(8), Stopwatch.GetTimestamp());
                stream.Write(frame);
                if (!delivered.Wait(Limit)) throw new TimeoutException("a latency frame was not delivered");
            }
        }) { IsBackground = true, Name = "bench-server" };
        server.Start();

        void Deliver(int id, byte[] data)
        {
            var now = Stopwatch.GetTimestamp();
            if (id == 1)
            {
                if (++received == total)
                {
                    lastDelivery = now;
                    delivered.Release();
                }
            }
            else
            {
                latencies[latencyIndex++] = Stopwatch.GetElapsedTime(BinaryPrimitives.ReadInt64LittleEndian(data), now).TotalMicroseconds;
                delivered.Release();
            }
        }

        side(port, Deliver, () => Volatile.Read(ref latencyIndex) >= latencySamples);
        server.Join(Limit);
        Array.Sort(latencies);
        var seconds = Stopwatch.GetElapsedTime(firstWrite, lastDelivery).TotalSeconds;
        return new Figures(total / seconds, latencies[latencySamples / 2], latencies[(int)(latencySamples * 0.99)]);
    }

    private static void ClientSide(int port, Action<int, byte[]> deliver, Func<bool> done)
    {
        var player = new HeadlessPlayer(frameStep: 0.02f);
        var net = ZrNetworkManager.Instance;
        net.ScriptSide = new Seam(deliver);
        net.OnInit();
        net.ConnectServer("127.0.0.1", port);
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            player.Step();
            if (deadline.Elapsed > Limit) throw new TimeoutException("the client side did not finish");
        }
        net.Clear();
    }

    private static void PlainSide(int port, Action<int, byte[]> deliver, Func<bool> done)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = 102400 };
        s.Connect(IPAddress.Loopback, port);
        var buf = new byte[1 << 20];
        int start = 0, end = 0;
        while (!done())
        {
            if (start > 0 && end - start < buf.Length / 2)
            {
                Buffer.BlockCopy(buf, start, buf, 0, end - start);
                end -= start;
                start = 0;
            }
            var n = s.Receive(buf, end, Math.Min(102400, buf.Length - end), SocketFlags.None);
            if (n == 0) return;
            end += n;
            while (end - start >= 8)
            {
                var len = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(start));
                if (end - start < 8 + len) break;
                var id = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(start + 4));
                deliver(id, buf.AsSpan(start + 8, len).ToArray());
                start += 8 + len;
            }
        }
    }
}
