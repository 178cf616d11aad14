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
        var port = new TaskCompletionSource<int>();
        var output = new StringWriter();
        var run = Task.Run(() => DevServerMain.Run(["--port", "0", "--db", db, "--config-port", "0"], TextWriter.Synchronized(output), stop.Token, port.SetResult));
        var bound = await port.Task.WaitAsync(RawClient.Wait);

        using (var c = new RawClient(bound))
        {
            c.Send(GameMsg.ServerTime, []);
            Assert.True(c.Expect(GameMsg.ServerTimeResult).ReadLong() > 0);
        }
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(RawClient.Wait));
        Assert.Contains("listening on 127.0.0.1:" + bound, output.ToString());
    }
}
