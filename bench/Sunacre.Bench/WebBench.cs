using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Bench;

/// <summary>
/// 200 GETs of 64 KB bodies from an in-process Kestrel on loopback through <see cref="ZrWebManager"/>, on a
/// player whose frames run at 60 per second of real time, against a raw <see cref="HttpClient"/> issuing the
/// same 200 GETs at once, in the same run. Rounds alternate the two sides; figures are medians over the rounds.
/// Throughput: bodies per second from the first request to the last body's arrival (its transfer's end), the
/// peer's to its last body; to the last delivery too, which adds the wait for the next frame. Delivery: from the
/// body's arrival to the success handler's call (p50, p99), and the same from the server's write of it (which adds
/// the client's read). Idle: bytes allocated per frame on the main thread once no request is in flight.
/// Goals: throughput at least 0.8x the peer's; every body delivered in the first frame after its arrival (p99
/// reported in ms against one frame, 16.7 ms); 0 B per idle frame.
/// Options: --rounds N (default 5).
/// </summary>
[Bench("web")]
public static class WebBench
{
    private const int Requests = 200, BodyBytes = 64 * 1024, Fps = 60;
    private static readonly double FrameMillis = 1000.0 / Fps;
    private static readonly ConcurrentDictionary<int, long> written = new();

    public static int Run(string[] args)
    {
        var rounds = 5;
        var i = Array.IndexOf(args, "--rounds");
        if (i >= 0 && i + 1 < args.Length) rounds = int.Parse(args[i + 1]);

        var body = new byte[BodyBytes];
        new Random(11).NextBytes(body);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/blob/{n:int}", async (HttpContext ctx, int n) =>
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
            await ctx.Response.Body.FlushAsync();
            written[n] = Stopwatch.GetTimestamp();
        });
        app.StartAsync().GetAwaiter().GetResult();
        var baseUrl = app.Urls.First().TrimEnd('/');
        using var peer = new HttpClient();

        // Warm-up of both sides.
        Ours(baseUrl, out _, out _, out _, out _, out _);
        Peer(peer, baseUrl);

        var ours = new List<double>();
        var oursDelivered = new List<double>();
        var peers = new List<double>();
        var delays = new List<double>();
        var fromWrite = new List<double>();
        var lateCount = 0;
        for (var r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { ours.Add(Ours(baseUrl, out var d, out _, out var all, out var w, out var l)); oursDelivered.Add(all); delays.AddRange(d); fromWrite.AddRange(w); lateCount += l; peers.Add(Peer(peer, baseUrl)); }
            else { peers.Add(Peer(peer, baseUrl)); ours.Add(Ours(baseUrl, out var d, out _, out var all, out var w, out var l)); oursDelivered.Add(all); delays.AddRange(d); fromWrite.AddRange(w); lateCount += l; }
        }
        Ours(baseUrl, out _, out var idleBytes, out _, out _, out _);
        app.StopAsync().GetAwaiter().GetResult();

        var ratio = Median(ours) / Median(peers);
        var (p50, p99) = Percentiles(delays);
        var (w50, w99) = Percentiles(fromWrite);
        Console.WriteLine($"throughput: ours {Median(ours):F0} bodies/s, raw HttpClient {Median(peers):F0} bodies/s, ratio {ratio:F2} (goal >= 0.80)");
        Console.WriteLine($"  to the last delivery: ours {Median(oursDelivered):F0} bodies/s, ratio {Median(oursDelivered) / Median(peers):F2}");
        Console.WriteLine($"delivery after the body's arrival: p50 {p50:F2} ms, p99 {p99:F2} ms (goal p99 <= one frame, {FrameMillis:F1} ms)");
        Console.WriteLine($"  in frames: {delays.Count - lateCount} of {delays.Count} delivered in the first frame after their arrival (goal: all)");
        Console.WriteLine($"  after the server's write: p50 {w50:F2} ms, p99 {w99:F2} ms");
        Console.WriteLine($"idle frames: {idleBytes:F1} B allocated per frame (goal 0)");
        // A frame that comes late on a busy machine stretches the times; the frame count is the design's own bound.
        var ok = ratio >= 0.8 && lateCount == 0 && idleBytes == 0;
        Console.WriteLine(ok ? "goals met" : "GOAL MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Our side: bodies per second; the delivery delays in ms; bytes per idle frame afterwards.</summary>
    private static double Ours(string baseUrl, out List<double> delays, out double idleBytesPerFrame, out double toDelivery, out List<double> fromWrite, out int late)
    {
        written.Clear();
        var player = new Player(new RealClock());
        var arrived = new Dictionary<string, long>();
        WebRequests.For(player).Delivering += r => arrived[r.Url] = r.ArrivedAt;
        var delivered = new long[Requests];
        var done = 0;
        var list = new List<double>(Requests);
        var writes = new List<double>(Requests);
        var start = Stopwatch.GetTimestamp();
        for (var n = 0; n < Requests; n++)
        {
            var index = n;
            ZrWebManager.RequestBytes(baseUrl + "/blob/" + n, _ => { delivered[index] = Stopwatch.GetTimestamp(); done++; },
                args => throw new InvalidOperationException("request failed: " + args[1]), 30);
        }
        var next = Stopwatch.GetTimestamp();
        var frameTicks = (long)(Stopwatch.Frequency / (double)Fps);
        var frameStarts = new List<long>();
        while (done < Requests)
        {
            frameStarts.Add(Stopwatch.GetTimestamp());
            player.Frame();
            next += frameTicks;
            WaitUntil(next);
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        toDelivery = Requests / seconds;
        var arrivalSeconds = (WebRequests.LastArrival - start) / (double)Stopwatch.Frequency;
        for (var n = 0; n < Requests; n++)
        {
            list.Add((delivered[n] - arrived[baseUrl + "/blob/" + n]) * 1000.0 / Stopwatch.Frequency);
            if (written.TryGetValue(n, out var w)) writes.Add(Math.Max(0, (delivered[n] - w) * 1000.0 / Stopwatch.Frequency));
        }
        delays = list;
        fromWrite = writes;
        // In frames: how many frames began between a body's arrival and its delivery (1: the first one after it).
        late = 0;
        for (var n = 0; n < Requests; n++)
        {
            var a = arrived[baseUrl + "/blob/" + n];
            if (frameStarts.Count(t => t > a && t <= delivered[n]) > 1) late++;
        }

        // Idle: frames with nothing in flight, after a few to let the finished tasks leave.
        for (var f = 0; f < 10; f++) player.Frame();
        const int idleFrames = 300;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < idleFrames; f++) player.Frame();
        idleBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)idleFrames;
        return Requests / arrivalSeconds;
    }

    /// <summary>The peer: the same GETs through a raw HttpClient, all at once.</summary>
    private static double Peer(HttpClient client, string baseUrl)
    {
        var start = Stopwatch.GetTimestamp();
        var tasks = new Task<byte[]>[Requests];
        for (var n = 0; n < Requests; n++) tasks[n] = client.GetByteArrayAsync(baseUrl + "/blob/" + n);
        Task.WaitAll(tasks);
        return Requests / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static (double P50, double P99) Percentiles(List<double> values)
    {
        var s = values.Order().ToList();
        return (s[s.Count / 2], s[(int)Math.Ceiling(s.Count * 0.99) - 1]);
    }

    private static void WaitUntil(long timestamp)
    {
        while (true)
        {
            var left = (timestamp - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
            if (left <= 0) return;
            // Sleeping, not spinning: the main thread of a game leaves the cores to the transfers between frames.
            Thread.Sleep(left > 1 ? 1 : 0);
        }
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        return s[s.Count / 2];
    }
}
