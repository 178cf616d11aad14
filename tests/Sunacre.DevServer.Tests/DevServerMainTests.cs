/*
 * Runs DevServerMain.Run inside the test process: bad arguments must return 2 and print the usage,
 * and a normal run must serve until its token is cancelled and then return 0. The serving test
 * starts Run on a pool thread, learns the bound port through a callback and talks to it with a
 * RawClient. SignallingWriter collects the log and tells the test when the line of the ended
 * connection is there.
 */
namespace Sunacre.DevServer.Tests;

public class DevServerMainTests
{
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--bogus")]
    [InlineData("--max-connections", "0")]
    [InlineData("--max-connections", "-3")]
    [InlineData("--idle-timeout", "1.5")]
    public void Run_BadArguments_PrintsUsageAndReturns2(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(2, DevServerMain.Run(args, output, CancellationToken.None));
        Assert.Contains("usage:", output.ToString());
    }

    [Fact]
    public async Task Run_ServesUntilStopped()
    {
        var db = Path.Combine(Directory.CreateTempSubdirectory("sunacre-gs-").FullName, "main.db");
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system choose, so the port is known only when Run hands it to SetResult.
        var port = new TaskCompletionSource<int>();
        var output = new SignallingWriter(" connection 127.0.0.1:");
        var run = Task.Run(() => DevServerMain.Run(["--port", "0", "--db", db, "--config-port", "0"], output, stop.Token, port.SetResult));
        var bound = await port.Task.WaitAsync(RawClient.Wait);

        using (var c = new RawClient(bound))
        {
            c.Send(GameMsg.ServerTime, []);
            Assert.True(c.Expect(GameMsg.ServerTimeResult).ReadLong() > 0);
            c.Send(GameMsg.ServerTime, []);
            c.Expect(GameMsg.ServerTimeResult);
        }
        // The connection's line is written some time after the client hangs up. Cancelling before
        // it appears would race with the "closed by the client" reason checked below.
        Assert.True(output.Seen.Wait(RawClient.Wait), output.ToString());
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(RawClient.Wait));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Every line starts with its date and time; the connection that ended has one line of its own.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l));
        Assert.Contains(lines, l => l.Contains("game server listening on 127.0.0.1:" + bound, StringComparison.Ordinal));
        Assert.Matches(@" connection 127\.0\.0\.1:\d+: 2 requests in \d+\.\d s, closed by the client", Assert.Single(lines, l => l.Contains(" connection ", StringComparison.Ordinal)));
    }

    /// <summary>Keeps what is written and signals the first line that holds a text.</summary>
    private sealed class SignallingWriter(string awaited) : StringWriter
    {
        public ManualResetEventSlim Seen { get; } = new();

        public override void WriteLine(string? value)
        {
            // The server writes from other threads while the test may read, and StringWriter has
            // no locking of its own. The line is stored before Seen is set, so a woken waiter
            // finds it in ToString.
            lock (this) base.WriteLine(value);
            if (value?.Contains(awaited, StringComparison.Ordinal) == true) Seen.Set();
        }

        public override string ToString()
        {
            lock (this) return base.ToString();
        }
    }
}
