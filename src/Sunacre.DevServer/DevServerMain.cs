using System.Globalization;
using Sunacre.DevServer.Config;

namespace Sunacre.DevServer;

/// <summary>
/// The command line of the development game server:
/// <c>[--port N] [--db PATH] [--max-frame BYTES] [--max-connections N] [--idle-timeout SECONDS]</c>. Runs until
/// Ctrl+C or SIGTERM.
/// </summary>
public static class DevServerMain
{
    public const string Usage = "usage: serve [--port N (default 7000, 0 = any free)] [--db PATH (default gameserver.db)] [--max-frame BYTES]\n" +
                                "             [--max-connections N (default 256)] [--idle-timeout SECONDS (default 300, 0 = never)]\n" +
                                "             [--res-dir DIR (serve its files over HTTP)] [--res-port N (default 7080)]\n" +
                                ConfigHostStart.Usage;

    public static int Run(string[] args) => Run(args, Console.Out, CancellationToken.None);

    /// <summary>Runs until <paramref name="stop"/> fires or the process is asked to end.</summary>
    public static int Run(string[] args, TextWriter output, CancellationToken stop, Action<int>? started = null)
    {
        var port = 7000;
        var db = "gameserver.db";
        long? maxFrame = null;
        int? maxConnections = null;
        int? idleSeconds = null;
        string? resDir = null;
        var resPort = 7080;
        var config = new ConfigHostOptions();
        var configPort = false;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--port": port = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--db": db = Next(); break;
                    case "--max-frame": maxFrame = long.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--max-connections": maxConnections = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--idle-timeout": idleSeconds = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--res-dir": resDir = Next(); break;
                    case "--res-port": resPort = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "-h" or "--help": output.WriteLine(Usage); return 0;
                    case var name when ConfigHostStart.TryTake(name, Next, config): configPort |= name == "--config-port"; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (port > 65535) throw new ArgumentException("--port must be 0 to 65535");
            ConfigHostStart.ApplyEnvironment(config, configPort);
            if (maxConnections == 0) throw new ArgumentException("--max-connections must be at least 1");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            output.WriteLine(e.Message);
            output.WriteLine(Usage);
            return 2;
        }

        // Each line of the servers carries its time, so a session's log lines up with the game's.
        var stamped = new StampedWriter(output);
        void Line(string text) => stamped.WriteLine(text);
        using var server = new GameServer(db) { Log = Line };
        if (maxFrame is { } m) server.MaxFrameLength = m;
        if (maxConnections is { } c) server.MaxConnections = c;
        if (idleSeconds is { } idle) server.IdleTimeout = TimeSpan.FromSeconds(idle);
        using var done = CancellationTokenSource.CreateLinkedTokenSource(stop);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; done.Cancel(); };
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.Cancel(); });
        Console.CancelKeyPress += onCancel;
        // The configuration host starts first, so the descriptors it holds are counted when the game server sizes
        // its connection cap; its lines come out once the game server is up, before the game server's own line,
        // which tells a caller that both are.
        var configLines = new StringWriter();
        var configHost = ConfigHostStart.Start(config, new StampedWriter(TextWriter.Synchronized(configLines)));
        using var configLifetime = new HostLifetime(configHost);
        try
        {
            var bound = server.Start(port);
            lock (output) output.Write(configLines.ToString());
            if (configHost is not null) configHost.Log = Line;
            // The resource host's line, too, comes before the game server's.
            using var resources = resDir is null ? null : new ResourceHostRun(resDir, resPort, stamped);
            Line($"game server listening on 127.0.0.1:{bound}, state in {Path.GetFullPath(db)}");
            started?.Invoke(bound);
            done.Token.WaitHandle.WaitOne();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Line($"cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }

    private sealed class HostLifetime(ConfigHost? host) : IDisposable
    {
        public void Dispose() => host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
