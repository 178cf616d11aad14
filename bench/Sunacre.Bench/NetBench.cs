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
/// (Network.ReceiveMsg at a fixed step; once through a C# seam, once through a script environment whose
/// Network.ReceiveMsg counts the frames in Lua), against a plain socket loop that reads, cuts and hands over the same
/// frames on its own thread, each body copied into its own array as the script receives it. Both read from
/// the same loopback server in the same run. The client side runs a headless player stepping as fast as it
/// can (one fixed step per frame), so the wait for the next fixed step is not in the figures; in production
/// it adds up to one fixed step. Throughput: the server floods frames. Latency: one frame at a time, from the
/// server's write to the delivery call. After a warm-up, the two sides take turns, in alternating order,
/// for several rounds; the figures are medians over the rounds. A last run paces the client as in production
/// (one fixed step every 20 ms of real time) with writes spread over the step. Goals: at least half the peer's
/// frame rate; paced latency (99th percentile) within one fixed step plus the relay's 5 ms idle wait.
/// Options: --rounds N (default 7), --gc (collections and pauses per measurement).
/// </summary>
[Bench("net")]
public static class NetBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private const float FixedStepSeconds = 0.02f;
    // What the design allows from the server's write to the script call: one fixed step plus the relay's idle wait.
    private const double LatencyBoundMillis = FixedStepSeconds * 1000 + 5;
    // Through the script every frame is a Lua call with the body as a Lua string, about 0.3 us that the plain
    // loop does not pay: against 64-byte frames at 10 million a second that call is most of the time.
    private const double ScriptGoal = 0.15;

    private sealed class Seam(Action<int, byte[]> receive) : INetworkScript
    {
        public void Call(string func, params object?[] args) { }
        public Action<int, byte[]>? GetReceiveMsg() => receive;
        public Action<ConnectState, string>? GetOnConnectStateChanged() => null;
    }

    private record struct Figures(double FramesPerSecond, double P50Micros, double P99Micros,
        int Gen0, int Gen1, int Gen2, double PauseMillis, double BytesPerFrame);

    public static int Run(string[] args)
    {
        var rounds = 7;
        var i = Array.IndexOf(args, "--rounds");
        if (i >= 0 && i + 1 < args.Length) rounds = int.Parse(args[i + 1]);
        var showGc = args.Contains("--gc");

        // Warm-up: every side's code is compiled and tiered before anything is timed.
        foreach (var size in new[] { 64, 16 * 1024 })
            for (var w = 0; w < 2; w++)
            {
                Measure(size, 20_000, ClientSide);
                Measure(size, 20_000, ScriptClientSide);
                Measure(size, 20_000, PlainSide);
            }

        var worst = 0;
        foreach (var (size, flood) in new[] { (64, 4_000_000), (16 * 1024, 100_000) })
        {
            var subjects = new List<Figures>();
            var scripts = new List<Figures>();
            var peers = new List<Figures>();
            var ratios = new List<double>();
            var scriptRatios = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                // Rotate who goes first, so a drift in machine load falls on every side alike.
                var figures = new Figures[3];
                Side[] sides = [ClientSide, ScriptClientSide, PlainSide];
                for (var k = 0; k < 3; k++)
                {
                    var which = (k + r) % 3;
                    figures[which] = Measure(size, flood, sides[which]);
                }
                var (c, l, p) = (figures[0], figures[1], figures[2]);
                subjects.Add(c);
                scripts.Add(l);
                peers.Add(p);
                ratios.Add(c.FramesPerSecond / p.FramesPerSecond);
                scriptRatios.Add(l.FramesPerSecond / p.FramesPerSecond);
                if (showGc)
                    Console.WriteLine($"  round {r} {size} B: client {c.FramesPerSecond:N0}/s p50 {c.P50Micros:F0} us, gc {c.Gen0}/{c.Gen1}/{c.Gen2} pause {c.PauseMillis:F1} ms, {c.BytesPerFrame:F0} B/frame; " +
                                      $"script {l.FramesPerSecond:N0}/s p50 {l.P50Micros:F0} us, {l.BytesPerFrame:F0} B/frame; " +
                                      $"plain {p.FramesPerSecond:N0}/s p50 {p.P50Micros:F0} us, gc {p.Gen0}/{p.Gen1}/{p.Gen2} pause {p.PauseMillis:F1} ms, {p.BytesPerFrame:F0} B/frame; ratio {ratios[^1]:F2}, script {scriptRatios[^1]:F2}");
            }
            var sm = Median(subjects);
            var lm = Median(scripts);
            var pm = Median(peers);
            var ratio = Median(ratios);
            var scriptRatio = Median(scriptRatios);
            var paced = Measure(size, 0, PacedClientSide, latencySamples: 100, gapMaxMillis: 20);
            var ok = ratio >= 0.5 && scriptRatio >= ScriptGoal && paced.P99Micros / 1000 <= LatencyBoundMillis;
            Console.WriteLine(
                $"net {size}-byte bodies, median of {rounds}: client {sm.FramesPerSecond:N0} frames/s, latency p50 {sm.P50Micros:F0} us p99 {sm.P99Micros:F0} us, gc pause {sm.PauseMillis:F1} ms; " +
                $"through Network.ReceiveMsg in Lua {lm.FramesPerSecond:N0} frames/s, p50 {lm.P50Micros:F0} us p99 {lm.P99Micros:F0} us; " +
                $"plain loop {pm.FramesPerSecond:N0} frames/s, p50 {pm.P50Micros:F0} us p99 {pm.P99Micros:F0} us, gc pause {pm.PauseMillis:F1} ms; " +
                $"rate ratio {ratio:F2} (goal >= 0.50, rounds {ratios.Min():F2}..{ratios.Max():F2}), script rate ratio {scriptRatio:F2} (goal >= {ScriptGoal:F2}), " +
                $"p50 ratio {sm.P50Micros / pm.P50Micros:F2}, p99 ratio {sm.P99Micros / pm.P99Micros:F2}; " +
                $"{sm.BytesPerFrame:F0} B allocated per frame, {lm.BytesPerFrame:F0} through Lua (plain loop {pm.BytesPerFrame:F0}); " +
                $"paced at one fixed step per {FixedStepSeconds * 1000:F0} ms: latency p50 {paced.P50Micros / 1000:F1} ms p99 {paced.P99Micros / 1000:F1} ms (goal <= {LatencyBoundMillis:F0} ms): {(ok ? "OK" : "MISSED")}");
            if (!ok) worst = 1;
        }
        return worst;
    }

    private static double Median(List<double> xs)
    {
        var a = xs.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static Figures Median(List<Figures> fs) => new(
        Median(fs.Select(f => f.FramesPerSecond).ToList()), Median(fs.Select(f => f.P50Micros).ToList()),
        Median(fs.Select(f => f.P99Micros).ToList()), (int)Median(fs.Select(f => (double)f.Gen0).ToList()),
        (int)Median(fs.Select(f => (double)f.Gen1).ToList()), (int)Median(fs.Select(f => (double)f.Gen2).ToList()),
        Median(fs.Select(f => f.PauseMillis).ToList()), Median(fs.Select(f => f.BytesPerFrame).ToList()));

    /// <summary>
    /// A receiving side: connects to <paramref name="port"/>, calls <c>deliver</c> for every frame, and runs
    /// until <c>done</c> says so. Returns when it has shut down.
    /// </summary>
    private delegate void Side(int port, Action<int, byte[]> deliver, Func<bool> done);

    // Frames of the flood in the measurement under way, for a side that counts them itself (frame id 3 = all in).
    private static long floodTotal;

    private static Figures Measure(int size, int flood, Side side, int latencySamples = 2_000, int gapMaxMillis = 0)
    {
        // Each measurement starts from a clean heap: the garbage of the one before is not charged to it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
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
        int gen0 = 0, gen1 = 0, gen2 = 0;
        var pause = TimeSpan.Zero;
        long allocated = 0;

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = new Thread(() =>
        {
            using var s = listener.AcceptSocket();
            s.NoDelay = true;
            using var stream = new NetworkStream(s);
            // Counted from the first write: a side's set-up (a player, a script environment) is not charged to it.
            (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            pause = GC.GetTotalPauseDuration();
            allocated = GC.GetTotalAllocatedBytes(precise: true);
            firstWrite = Stopwatch.GetTimestamp();
            for (var b = 0; b < batches; b++) stream.Write(batch);
            // Wait until the flood is delivered, then one frame at a time.
            if (total > 0 && !delivered.Wait(Limit)) throw new TimeoutException("the flood was not delivered");
            var gaps = new Random(size);
            Volatile.Write(ref phase, 1);
            var frame = new byte[8 + size];
            BinaryPrimitives.WriteInt32LittleEndian(frame, size);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 2);
            for (var i = 0; i < latencySamples; i++)
            {
                BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(8), Stopwatch.GetTimestamp());
                stream.Write(frame);
                if (!delivered.Wait(Limit)) throw new TimeoutException("a latency frame was not delivered");
                // Spread the writes over the phase of the fixed step.
                if (gapMaxMillis > 0) Thread.Sleep(gaps.Next(gapMaxMillis + 1));
            }
        }) { IsBackground = true, Name = "bench-server" };
        server.Start();

        void Deliver(int id, byte[] data)
        {
            var now = Stopwatch.GetTimestamp();
            if (id == 3)
            {
                received = total;
                lastDelivery = now;
                delivered.Release();
            }
            else if (id == 1)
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

        floodTotal = total;
        side(port, Deliver, () => Volatile.Read(ref latencyIndex) >= latencySamples);
        server.Join(Limit);
        var figuresGc = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            (GC.GetTotalPauseDuration() - pause).TotalMilliseconds);
        var bytesPerFrame = (double)(GC.GetTotalAllocatedBytes(precise: true) - allocated) / (total + latencySamples);
        Array.Sort(latencies);
        var seconds = total > 0 ? Stopwatch.GetElapsedTime(firstWrite, lastDelivery).TotalSeconds : 1;
        return new Figures(total / seconds, latencies[latencySamples / 2], latencies[(int)(latencySamples * 0.99)],
            figuresGc.Item1, figuresGc.Item2, figuresGc.Item3, figuresGc.Item4, bytesPerFrame);
    }

    private static void ClientSide(int port, Action<int, byte[]> deliver, Func<bool> done)
    {
        var player = new HeadlessPlayer(frameStep: FixedStepSeconds);
        var net = ZrNetworkManager.Instance;
        net.ScriptSide = new Seam(deliver);
        Drive(player, net, port, done);
    }

    /// <summary>
    /// The client side with the script seam in Lua: Network.ReceiveMsg of a script environment receives each
    /// body as a Lua string and hands it to the measuring callback, as a script handing a message to C# would.
    /// </summary>
    private static void ScriptClientSide(int port, Action<int, byte[]> deliver, Func<bool> done)
    {
        var player = new HeadlessPlayer(frameStep: FixedStepSeconds);
        var lua = ZrLuaManager.Instance;
        lua.InitLua(new ZrLuaLoader([]));
        try
        {
            lua.luaEnv!.SetGlobal("bench_deliver", deliver);
            lua.luaEnv.SetGlobal("bench_total", floodTotal);
            // The flood is counted in Lua and only its end crosses back; each latency frame crosses back at once.
            lua.luaEnv.Run("""
                local n, total = 0, bench_total
                Network = { ReceiveMsg = function(id, body)
                    if id == 1 then
                        n = n + 1
                        if n == total then bench_deliver(3, body) end
                    else
                        bench_deliver(id, body)
                    end
                end }
                """, "bench");
            var net = ZrNetworkManager.Instance;
            net.ScriptSide = new ZrLuaNetworkScript(lua);
            Drive(player, net, port, done);
        }
        finally { lua.Close(); }
    }

    private static void Drive(HeadlessPlayer player, ZrNetworkManager net, int port, Func<bool> done)
    {
        net.OnInit();
        // The flood is the throughput measure, not an attack: the bounds that stop a hostile one are lifted. The
        // frame time-out goes too: stepping as fast as it can, the player's clock runs far ahead of the wire.
        net.MaxMessagesPerFrame = int.MaxValue;
        net.SocketClient!.MaxReceiveQueueBytes = long.MaxValue;
        net.SocketClient.FrameTimeout = 0;
        net.ConnectServer("127.0.0.1", port);
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            player.Step();
            if (deadline.Elapsed > Limit) throw new TimeoutException("the client side did not finish");
        }
        net.MaxMessagesPerFrame = ZrNetworkManager.DefaultMaxMessagesPerFrame;
        net.Clear();
    }

    /// <summary>The client side as it runs in production: one frame, and so one fixed step, every 20 ms.</summary>
    private static void PacedClientSide(int port, Action<int, byte[]> deliver, Func<bool> done)
    {
        var player = new HeadlessPlayer(frameStep: FixedStepSeconds);
        var net = ZrNetworkManager.Instance;
        net.ScriptSide = new Seam(deliver);
        net.OnInit();
        net.ConnectServer("127.0.0.1", port);
        var clock = Stopwatch.StartNew();
        var frames = 0L;
        while (!done())
        {
            player.Step();
            frames++;
            var next = TimeSpan.FromSeconds(frames * (double)FixedStepSeconds);
            while (clock.Elapsed < next) Thread.Sleep(1);
            if (clock.Elapsed > Limit) throw new TimeoutException("the paced client did not finish");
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
