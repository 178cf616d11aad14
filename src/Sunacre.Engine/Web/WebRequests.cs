using System.Collections.Concurrent;
using System.Net;

namespace Sunacre.Engine;

/// <summary>
/// The player's web requests: one shared <see cref="HttpClient"/> (pooled connections) underneath, transfers on
/// the pool, completions and time-outs on the main thread in the early frame. It takes part in frames only while
/// a request is in flight, so an idle player pays nothing for it.
/// </summary>
public sealed class WebRequests : IFrameSystem
{
    // Made on the first request: a client loads the network stack, which a start without requests never needs.
    private static class Shared
    {
        public static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            // Redirects are followed by the transfer, which refuses any scheme other than http and https.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        })
        {
            // Time-outs are the requests' own, on the player's clock.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    private static readonly AutoResetEvent arrived = new(false);
    private static WebRequests? current;

    private readonly Player player;
    private readonly List<WebRequest> inFlight = [];
    private readonly ConcurrentQueue<(WebRequest Request, WebResponseData Data)> done = new();
    private bool attached;

    private WebRequests(Player player) { this.player = player; }

    /// <summary>Largest body a request takes, in bytes; a larger one fails with an error text and is not read further.</summary>
    public static long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Largest picture (width × height) a texture request decodes; its header is read first.</summary>
    public static long MaxTexturePixels { get; set; } = 8192L * 8192;

    /// <summary>Set whenever a transfer ends on the pool; a loop waiting on I/O can sleep on it.</summary>
    public static WaitHandle Arrived => arrived;

    /// <summary>When the latest transfer ended on the pool, in <see cref="System.Diagnostics.Stopwatch"/> ticks (0: none yet).</summary>
    public static long LastArrival => Interlocked.Read(ref lastArrival);
    private static long lastArrival;

    /// <summary>The requests of <paramref name="player"/>.</summary>
    public static WebRequests For(Player player)
    {
        var c = current;
        if (c is not null && c.player == player) return c;
        return current = new WebRequests(player);
    }

    /// <summary>Raised on the main thread for each request just before its completion runs (for logs and measures).</summary>
    public event Action<WebRequest>? Delivering;

    /// <summary>Requests sent and not yet done.</summary>
    public int InFlight => inFlight.Count;

    private static string? cacheCleared;
    private static readonly object cacheLock = new();

    /// <summary>
    /// A new file for a downloaded bundle. The files of earlier sessions are removed on the first one, so that
    /// downloads never pile up on disk; the bundles of this session keep theirs while open.
    /// </summary>
    internal static string NewBundlePath()
    {
        var dir = Path.Combine(Application.DataFolder, "webcache");
        lock (cacheLock)
        {
            Directory.CreateDirectory(dir);
            if (cacheCleared != dir)
            {
                foreach (var old in Directory.EnumerateFiles(dir, "*.ab")) WebBodies.TryDelete(old);
                cacheCleared = dir;
            }
        }
        return Path.Combine(dir, Guid.NewGuid().ToString("N") + ".ab");
    }

    internal void Start(WebRequest request)
    {
        request.startedAt = player.Clock.Now;
        var cancel = request.cancel = new CancellationTokenSource();
        inFlight.Add(request);
        if (!attached)
        {
            player.AddSystem(this);
            attached = true;
        }
        var token = cancel.Token;
        _ = Task.Run(async () =>
        {
            WebResponseData data;
            try { data = await WebTransfer.Run(request, Shared.Client, token).ConfigureAwait(false); }
            catch (Exception e) { data = new WebResponseData { Error = e.GetType().Name + ": " + e.Message, Result = WebResult.ConnectionError }; }
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            request.ArrivedAt = now;
            done.Enqueue((request, data));
            Interlocked.Exchange(ref lastArrival, now);
            arrived.Set();
        });
    }

    public void EarlyFrame()
    {
        while (done.TryDequeue(out var item))
        {
            var (request, data) = item;
            inFlight.Remove(request);
            request.cancel?.Dispose();
            if (request.IsDone) continue;
            if (OwnerGone(request)) { request.Forsake(); continue; }
            try
            {
                Delivering?.Invoke(request);
                request.Deliver(data);
            }
            catch (Exception e) { Log.Exception(e, "Web request completion of " + request); }
        }
        var now = player.Clock.Now;
        for (var i = inFlight.Count - 1; i >= 0; i--)
        {
            if (i >= inFlight.Count) continue;
            var request = inFlight[i];
            if (request.IsDone) { inFlight.RemoveAt(i); continue; }
            if (OwnerGone(request)) { inFlight.RemoveAt(i); request.Forsake(); continue; }
            // In whole milliseconds, as a wait bounded by the same time counts them, so that the request's own
            // expiry (checked first in the frame) is the one a caller sees.
            if (request.Timeout > 0 && (long)(now * 1000) - (long)(request.startedAt * 1000) >= request.Timeout * 1000L)
            {
                inFlight.RemoveAt(i);
                try { request.TimeOut(); }
                catch (Exception e) { Log.Exception(e, "Web request completion of " + request); }
            }
        }
        if (inFlight.Count == 0 && done.IsEmpty && attached)
        {
            player.RemoveSystem(this);
            attached = false;
        }
    }

    private static bool OwnerGone(WebRequest r) => r.Owner is { } o && o.IsDestroyed;
}
