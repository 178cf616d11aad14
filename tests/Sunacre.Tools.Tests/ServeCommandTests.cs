/*
 * Checks how the serve command starts and how it refuses to start. Bad options and unusable
 * databases go through the built tool as a child process, since the exit code and the exact error
 * lines are what counts there. Usable databases go through ServeCommand.Run inside the test
 * process, where a callback reports the port and cancels the server at once. Both paths work in
 * one temporary folder per test case and are held to the same time bound.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Sunacre.Tools.Tests;

public sealed class ServeCommandTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-serve-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The rows are static and cannot know the instance's folder, so the test fills in {dir} in
    /// both the arguments and the expected text. Exit code 1 goes with databases that cannot be
    /// used, 2 with options that cannot be read.
    /// </summary>
    public static TheoryData<string, string[], int, string> BadCommandLines => new()
    {
        // case, arguments ({dir} is the test's folder), exit code, what the one error line says
        { "db is a folder", ["--db", "{dir}/state"], 1, "--db: '{dir}/state' is a folder, not a database file" },
        { "db under a file", ["--db", "{dir}/plain.txt/game.db"], 1, "--db: '{dir}/plain.txt/game.db' cannot be made: '{dir}/plain.txt' is a file, not a folder" },
        { "db is a text file", ["--db", "{dir}/plain.txt"], 1, "--db: '{dir}/plain.txt' is not a SQLite database" },
        { "db has a database header over garbage", ["--db", "{dir}/broken.db"], 1, "--db: the database {dir}/broken.db cannot be used: SQLite Error 26" },
        { "negative port", ["--port", "-1"], 2, "--port: '-1' is not a port number (0 to 65535)" },
        { "port not a number", ["--port", "abc"], 2, "--port: 'abc' is not a port number (0 to 65535)" },
        { "port too large", ["--db", "{dir}/g.db", "--port", "65536"], 2, "--port: '65536' is not a port number" },
        { "frame bound zero", ["--max-frame", "0"], 2, "--max-frame: '0' is not a number of bytes (1 or more)" },
        { "port without a value", ["--port"], 2, "--port needs a value" },
    };

    [Theory, MemberData(nameof(BadCommandLines))]
    public void Serve_BadOptionOrDatabase_OneLineNamingIt_NoStackTrace(string kind, string[] args, int code, string expected)
    {
        Directory.CreateDirectory(Path.Combine(dir, "state"));
        File.WriteAllText(Path.Combine(dir, "plain.txt"), "seeds: 12\n");
        // The fixed seed gives the same bytes on each run. The file starts with the 16-byte SQLite
        // header, so it gets past a look at the first bytes and fails only when SQLite reads it,
        // unlike plain.txt.
        var noise = new byte[8192];
        new Random(9).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(dir, "broken.db"), [.. "SQLite format 3\0"u8, .. noise]);

        var (exit, stdout, stderr) = RunTool(["serve", .. args.Select(a => a.Replace("{dir}", dir))]);

        Assert.True(exit == code, $"{kind}: exit {exit}\n{stdout}\n{stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the start of the line is compared, so an expected text may stop early, as the one
        // ending in "SQLite Error 26" does.
        Assert.StartsWith("sunacre serve: " + expected.Replace("{dir}", dir), lines[0]);
        Assert.Equal(code == 1 ? 1 : 2, lines.Length); // a usage error adds the usage line
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("listening", stdout);
    }

    public static TheoryData<string> GoodDatabases => ["new file in new folders", "empty file", "database of an earlier run"];

    [Theory, MemberData(nameof(GoodDatabases))]
    public async Task Serve_UsableDatabase_Starts(string kind)
    {
        var db = Path.Combine(dir, "game.db");
        switch (kind)
        {
            case "new file in new folders": db = Path.Combine(dir, "a", "b", "game.db"); break;
            // SQLite takes a file of zero bytes as an empty database.
            case "empty file": File.WriteAllBytes(db, []); break;
            case "database of an earlier run":
                // Without pooling, disposing the connection closes the file, so no handle of the
                // test is left on it when the server opens it.
                using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE earlier(x INTEGER)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        using var stop = new CancellationTokenSource();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Outside the range asserted below, so a callback that is not called fails the test.
        var port = -1;

        // Port 0 asks the system for a free port, and the callback gets the real one. Cancelling
        // there makes a good start end by itself; Task.Run leaves the test free to time the wait.
        var run = Task.Run(() => ServeCommand.Run(["--port", "0", "--db", db], stdout, stderr, stop.Token, p => { port = p; stop.Cancel(); }));

        Assert.True(await Task.WhenAny(run, Task.Delay(Bound)) == run, "the server did not stop");
        // Awaiting the finished task also rethrows an exception from the server.
        Assert.True(await run == 0, stderr.ToString());
        Assert.InRange(port, 1, 65535);
        Assert.True(File.Exists(db));
    }

    private static (int, string, string) RunTool(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sunacre.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Reading starts before the wait, so neither pipe can fill up and stall the tool.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Bound))
        {
            // Killing the whole tree closes the pipes, which lets the two reads finish for the
            // failure message.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"sunacre did not exit within {Bound.TotalSeconds} s.\nstdout: {stdout.Result}\nstderr: {stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
