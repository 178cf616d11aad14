using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using ZrCore;

namespace Sunacre.DevServer;

/// <summary>
/// The development game server: TCP on loopback with the client's frame format (4-byte LE body length, 4-byte
/// LE message id, body), players and farms kept in SQLite. Every frame is checked (length bound, known id,
/// body layout); bad input gets an error message, or a disconnect when the stream cannot be trusted any more
/// (a length above the bound). One session's failure never touches another's state. What peers can take is
/// bounded: connections (a cap, lowered to fit the descriptor limit), idle time, and the log (repeated warnings
/// are counted, failed accepts are retried after growing waits).
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>Descriptors kept free of sessions for the runtime, the store and the accept that refuses.</summary>
    public const int DescriptorReserve = 32;

    public static readonly TimeSpan FirstAcceptRetry = TimeSpan.FromMilliseconds(50);
    public static readonly TimeSpan LongestAcceptRetry = TimeSpan.FromSeconds(1);

    private readonly string databasePath;
    private readonly ConcurrentDictionary<GameSession, byte> sessions = new();
    private GameStore? store;
    private TcpListener? listener;
    private CancellationTokenSource? stopping;
    private Task? acceptLoop;
    private Task? sweepLoop;
    private int capLogged;
    private string capReason = "";

    public GameServer(string databasePath)
    {
        this.databasePath = databasePath;
        ZrWarningLimiter Limited() => new(text => Log?.Invoke(text), () => Clock() / 1000.0);
        AcceptFailures = Limited();
        SessionWarnings = Limited();
        RequestFailures = Limited();
        IdleCloses = Limited();
        // A line for each connection that ends, but a flood of them costs ten lines a second at most.
        ConnectionLines = new ZrWarningLimiter(text => Log?.Invoke(text), () => Clock() / 1000.0, ConnectionLineInterval);
    }

    public const double ConnectionLineInterval = 0.1;

    /// <summary>The one line of each connection, written when it ends.</summary>
    internal ZrWarningLimiter ConnectionLines { get; }

    /// <summary>Bound of a request body's length; a longer announced frame ends the session.</summary>
    public long MaxFrameLength { get; set; } = GameLimits.DefaultMaxFrameLength;

    /// <summary>The Unix clock in milliseconds; tests fix it.</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Connections served at once; more are closed as soon as they are accepted.</summary>
    public int MaxConnections { get; set; } = GameLimits.DefaultMaxConnections;

    /// <summary>A session without a whole request for this long is closed; zero or less: never.</summary>
    public TimeSpan IdleTimeout { get; set; } = GameLimits.DefaultIdleTimeout;

    /// <summary>The cap in force while running: <see cref="MaxConnections"/>, or less when the descriptor limit is lower.</summary>
    public int ConnectionCap { get; private set; }

    /// <summary>Where the server's lines go; nowhere by default.</summary>
    public Action<string>? Log { get; set; }

    // Kinds of lines a peer can make the server repeat.
    internal ZrWarningLimiter AcceptFailures { get; }
    internal ZrWarningLimiter SessionWarnings { get; }
    internal ZrWarningLimiter RequestFailures { get; }
    internal ZrWarningLimiter IdleCloses { get; }

    /// <summary>How often idle sessions are looked for; infinite leaves it to <see cref="SweepIdle"/> calls (tests).</summary>
    internal TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(1);

    // The accept and the wait after a failed one, replaceable by tests.
    internal Func<TcpListener, CancellationToken, ValueTask<Socket>> AcceptSocket { get; set; } = (l, ct) => l.AcceptSocketAsync(ct);
    internal Func<TimeSpan, CancellationToken, Task> RetryWait { get; set; } = Task.Delay;

    /// <summary>Called once a session has joined the count, and after it has ended and left it (tests wait on them).</summary>
    internal Action? SessionStarted { get; set; }
    internal Action? SessionEnded { get; set; }

    /// <summary>The bound port while running, else 0.</summary>
    public int Port { get; private set; }

    public int SessionCount => sessions.Count;

    /// <summary>Opens the store and listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port); returns the port.</summary>
    public int Start(int port = 0)
    {
        if (listener is not null) throw new InvalidOperationException("The game server is already running.");
        store = new GameStore(databasePath);
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            listener = l;
        }
        catch
        {
            store.Dispose();
            store = null;
            throw;
        }
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        ConnectionCap = ChooseCap();
        capLogged = 0;
        stopping = new CancellationTokenSource();
        acceptLoop = AcceptLoop(listener, store, stopping.Token);
        sweepLoop = SweepLoop(stopping.Token);
        return Port;
    }

    /// <summary>Stops listening, closes every session and the store; waits a bounded time for the sessions to end.</summary>
    public void Stop()
    {
        if (listener is null) return;
        stopping!.Cancel();
        listener.Stop();
        foreach (var s in sessions.Keys) s.Close();
        var tasks = sessions.Keys.Select(s => s.Run).Append(acceptLoop!).Append(sweepLoop!).ToArray();
        try { Task.WaitAll(tasks, TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        sessions.Clear();
        store!.Dispose();
        store = null;
        listener = null;
        Port = 0;
        Log?.Invoke("Game server stopped");
    }

    public void Dispose() => Stop();

    /// <summary>The setting, lowered so that sessions leave <see cref="DescriptorReserve"/> descriptors free.</summary>
    private int ChooseCap()
    {
        var cap = Math.Max(0, MaxConnections);
        capReason = "";
        if (Descriptors.Read() is not { } descriptors) return cap;
        var (limit, open) = descriptors;
        var room = (int)Math.Clamp(limit - open - DescriptorReserve, 0, int.MaxValue);
        if (room >= cap) return cap;
        capReason = $" (lowered from {cap} to fit the limit of {limit} open files)";
        return room;
    }

    private async Task AcceptLoop(TcpListener l, GameStore st, CancellationToken ct)
    {
        var retry = TimeSpan.Zero;
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await AcceptSocket(l, ct).ConfigureAwait(false);
                retry = TimeSpan.Zero;
            }
            catch (Exception) when (ct.IsCancellationRequested) { return; }
            catch (SocketException e)
            {
                // Out of descriptors or buffers, the next accept fails the same way at once: wait, longer each time.
                retry = retry == TimeSpan.Zero ? FirstAcceptRetry : TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestAcceptRetry.Ticks));
                AcceptFailures.Warn($"accept failed: {e.Message}; trying again in {retry.TotalMilliseconds:0} ms");
                try { await RetryWait(retry, ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            if (sessions.Count >= ConnectionCap)
            {
                if (Interlocked.Exchange(ref capLogged, 1) == 0)
                    Log?.Invoke($"connection cap of {ConnectionCap} reached{capReason}: further connections are closed until sessions end");
                socket.Dispose();
                continue;
            }
            try { socket.NoDelay = true; }
            catch (SocketException)
            {
                socket.Dispose();
                continue;
            }
            var session = new GameSession(this, socket, st);
            sessions[session] = 0;
            SessionStarted?.Invoke();
            session.Run = Task.Run(() => session.RunAsync(ct));
            _ = session.Run.ContinueWith(_ =>
            {
                sessions.TryRemove(session, out var _);
                SessionEnded?.Invoke();
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Closes every session without a whole request for <see cref="IdleTimeout"/>; returns how many.</summary>
    public int SweepIdle()
    {
        if (IdleTimeout <= TimeSpan.Zero) return 0;
        var now = Clock();
        var closed = 0;
        foreach (var s in sessions.Keys)
        {
            var idle = now - s.LastRequest;
            if (idle < IdleTimeout.TotalMilliseconds || !s.Close()) continue;
            closed++;
            IdleCloses.Warn($"session closed: no request for {idle / 1000.0:0.#} s");
        }
        return closed;
    }

    private async Task SweepLoop(CancellationToken ct)
    {
        if (SweepInterval == Timeout.InfiniteTimeSpan) return;
        try
        {
            while (true)
            {
                await Task.Delay(SweepInterval, ct).ConfigureAwait(false);
                SweepIdle();
                AcceptFailures.Flush();
                SessionWarnings.Flush();
                RequestFailures.Flush();
                IdleCloses.Flush();
                ConnectionLines.Flush();
            }
        }
        catch (OperationCanceledException) { }
    }
}
