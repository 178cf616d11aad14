/*
 * Checks the game server's limits over real connections: the connection cap, the frame bound, the
 * idle time-out and the waits after failed accepts. Tests set up a TestServer through its
 * configure callback and gather its log in Lines. Where time matters, the server's clock is a
 * local variable that the test or the retry hook moves, so nothing has to sleep. Semaphores
 * released by the server's hooks tell the test when a session started or ended or a retry wait
 * began, and the next step relies on that.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;

namespace Sunacre.DevServer.Tests;

/// <summary>What a flood of peers can take from the game server: connections, idle time, the log.</summary>
public class GameServerLimitsTests
{
    /// <summary>
    /// Server threads add lines while the test thread searches them, hence the concurrent queue.
    /// </summary>
    private sealed class Lines
    {
        private readonly ConcurrentQueue<string> all = new();
        public void Add(string line) => all.Enqueue(line);
        public List<string> With(string text) => all.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// Builds the eight bytes that open a frame: body length, then message id, both little-endian.
    /// The length is only announced: Header(400_000, GameMsg.Echo) is sent with no body behind it,
    /// so the server has to judge the frame by its header.
    /// </summary>
    private static byte[] Header(uint length, int msgId)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(head, length);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), msgId);
        return head;
    }

    // name, cap, clients, what each client sends, the reply a served client gets, clients served, a log line's text and how many such lines
    public static TheoryData<string, int, int, byte[], int, int, string, int> Floods => new()
    {
        { "connections past the cap", 4, 20, Header(0, GameMsg.ServerTime), GameMsg.ServerTimeResult, 4, "connection cap of 4 reached", 1 },
        { "one frame past the bound from each", 256, 40, Header(400_000, GameMsg.Echo), GameMsg.Error, 40, "above the bound", 1 },
    };

    [Theory, MemberData(nameof(Floods))]
    public void Flood_ServesUpToTheCap_ClosesTheRest_AndLogsEachKindOnce(
        string name, int cap, int clients, byte[] request, int reply, int served, string logged, int lines)
    {
        var log = new Lines();
        using var srv = new TestServer(configure: s => { s.MaxConnections = cap; s.Log = log.Add; });
        // The clients all connect before any of them sends, and stay open until the finally block.
        // Were one closed earlier, its slot could go to another client and more than cap would be
        // served.
        var all = Enumerable.Range(0, clients).Select(_ => srv.Connect()).ToList();
        try
        {
            var answered = 0;
            foreach (var c in all)
            {
                // A refused client shows up either as a failed send or as a null from Receive;
                // neither is counted. With a cap of 4 and 20 clients, 4 get the reply and 16 end
                // here.
                try { c.SendRaw(request); }
                catch (SocketException) { /* closed at once, and already reset */ }
                var f = c.Receive();
                if (f is null) continue;
                Assert.Equal(reply, f.Value.id);
                answered++;
            }
            Assert.True(served == answered, $"{name}: {answered} of {clients} served");
            // The 16 refusals, or the 40 oversized frames, must leave one line between them.
            Assert.Equal(lines, log.With(logged).Count);
        }
        finally
        {
            all.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void AtTheCap_ASessionThatEnds_MakesRoomForTheNext_AndTheCapIsLoggedOnce()
    {
        var log = new Lines();
        using var ended = new SemaphoreSlim(0);
        using var srv = new TestServer(configure: s => { s.MaxConnections = 2; s.Log = log.Add; s.SessionEnded = () => ended.Release(); });
        using var a = srv.Connect();
        using var b = srv.Connect();
        // A connect can complete before the server has accepted it. The round trips on a and b
        // prove that both sessions hold their slots before the third client tries.
        a.Send(GameMsg.ServerTime, []);
        a.Expect(GameMsg.ServerTimeResult);
        b.Send(GameMsg.ServerTime, []);
        b.Expect(GameMsg.ServerTimeResult);
        using (var refused = srv.Connect()) Assert.Null(refused.Receive());

        a.Dispose();
        // The slot comes free only when the server has noticed the hang-up, so connecting c
        // without this wait could get it refused.
        Assert.True(ended.Wait(RawClient.Wait));
        using var c = srv.Connect();
        c.Send(GameMsg.ServerTime, []);
        c.Expect(GameMsg.ServerTimeResult);
        using (var refused = srv.Connect()) Assert.Null(refused.Receive());
        Assert.Single(log.With("connection cap of 2 reached"));
    }

    // Steps: "request" (a whole request, answered), "partial" (two bytes of a header), "+S" (the clock moves S
    // seconds), "sweep=N" (an idle sweep closes N sessions).
    public static TheoryData<string, int, string> Idles => new()
    {
        { "idle past the time-out", 300, "request; +299.999; sweep=0; +0.001; sweep=1" },
        { "each request restarts the idle time", 300, "+200; request; +200; sweep=0; +100; sweep=1" },
        { "bytes short of a request are no activity", 300, "request; partial; +150; partial; +150; sweep=1" },
        { "nothing ever sent", 300, "+300; sweep=1" },
        { "time-out of zero: never", 0, "request; +1000000; sweep=0" },
    };

    [Theory, MemberData(nameof(Idles))]
    public void Idle_SessionWithoutARequestForTheTimeOut_IsClosedByTheSweep(string name, int idleSeconds, string steps)
    {
        // Milliseconds, captured by the Clock lambda. The test moves it while server threads read
        // it, so both sides go through Interlocked.
        var now = TestServer.Now;
        var log = new Lines();
        using var started = new SemaphoreSlim(0);
        using var srv = new TestServer(configure: s =>
        {
            s.Clock = () => Interlocked.Read(ref now);
            s.IdleTimeout = TimeSpan.FromSeconds(idleSeconds);
            // Turns off the periodic sweep; otherwise it could close the session first and
            // SweepIdle below would return 0 instead of 1.
            s.SweepInterval = Timeout.InfiniteTimeSpan;
            s.Log = log.Add;
            s.SessionStarted = () => started.Release();
        });
        using var c = srv.Connect();
        // The session's idle time starts with the session. If the clock moved before that, the
        // case that sends nothing would not have reached 300 s at its sweep.
        Assert.True(started.Wait(RawClient.Wait));
        var closed = 0;
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            if (step == "request")
            {
                c.Send(GameMsg.ServerTime, []);
                c.Expect(GameMsg.ServerTimeResult);
            }
            else if (step == "partial") c.SendRaw([0, 0]);
            else if (step[0] == '+') Interlocked.Add(ref now, (long)(double.Parse(step[1..], CultureInfo.InvariantCulture) * 1000));
            else
            {
                // In the second case the request comes at 200 s, so the sweep at 400 s sees 200 s
                // idle and closes nothing, and the one at 500 s sees 300 s and closes the session.
                // Reaching the time-out exactly is enough.
                var n = srv.Server.SweepIdle();
                Assert.True(int.Parse(step["sweep=".Length..], CultureInfo.InvariantCulture) == n, $"{name}: {step} closed {n}");
                closed += n;
            }
        }
        // With a time-out of zero no sweep closes anything, so there is neither a disconnect nor a
        // log line to look for.
        if (closed == 0) return;
        Assert.Null(c.Receive());
        Assert.Single(log.With("session closed: no request for"));
    }

    [Fact]
    public void AcceptFails_WaitsGrowToASecond_TheLogGetsTheFirstThenCounts_AndServingResumes()
    {
        const int failures = 12;
        var now = TestServer.Now;
        var log = new Lines();
        var waits = new List<TimeSpan>();
        using var waited = new SemaphoreSlim(0);
        var calls = 0;
        using var srv = new TestServer(configure: s =>
        {
            s.Clock = () => Interlocked.Read(ref now);
            s.Log = log.Add;
            s.SweepInterval = Timeout.InfiniteTimeSpan;
            // Taken before the property is replaced, so that the hook can pass calls on. Calls 1
            // to 12 throw, call 13 accepts the client and call 14 throws once more.
            var real = s.AcceptSocket;
            // Out of descriptors for a while, then once more after the first connection is served.
            s.AcceptSocket = (l, ct) => ++calls is <= failures or failures + 2
                ? throw new SocketException((int)SocketError.TooManyOpenSockets)
                : real(l, ct);
            // The wait moves the server's clock instead of taking time.
            s.RetryWait = (d, _) =>
            {
                // The list is filled from the server's accept loop and read by the test. The
                // semaphore is released last, so a counted wait is already recorded and the clock
                // already moved.
                lock (waits) waits.Add(d);
                Interlocked.Add(ref now, (long)d.TotalMilliseconds);
                waited.Release();
                return Task.CompletedTask;
            };
        });
        for (var i = 0; i < failures; i++) Assert.True(waited.Wait(RawClient.Wait));

        using (var c = srv.Connect())
        {
            c.Send(GameMsg.ServerTime, []);
            c.Expect(GameMsg.ServerTimeResult);
        }
        // The thirteenth wait belongs to the failure after the served connection. It is 50 ms
        // again, because a successful accept starts the series over.
        Assert.True(waited.Wait(RawClient.Wait));
        lock (waits)
            Assert.Equal(new[] { 50, 100, 200, 400, 800, 1000, 1000, 1000, 1000, 1000, 1000, 1000, 50 },
                waits.Select(w => (int)w.TotalMilliseconds));

        // 8.6 s of failures: the first line, then one line a second with its count.
        srv.Server.AcceptFailures.Flush();
        var lines = log.With("accept failed");
        Assert.DoesNotContain("times in the last", lines[0]);
        Assert.InRange(lines.Count, 2, 10);
        // A whole line stands for one failure, a count line for its count.
        var counted = lines.Sum(l => l.LastIndexOf('[') is var at and >= 0 ? int.Parse(l[(at + 1)..].Split(' ')[0], CultureInfo.InvariantCulture) : 1);
        // 12 failures and the later one make 13. The logged lines and the count still held must
        // add up to that, so no failure is lost however they were grouped.
        Assert.Equal(failures + 1, counted + (int)srv.Server.AcceptFailures.Held);
    }
}
