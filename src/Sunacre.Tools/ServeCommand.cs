/*
 * Checks the command line of the development server and probes its database file, then hands the
 * same, unchanged arguments to DevServerMain. Run walks the arguments as name and value pairs and
 * drops the numbers it parses; the database path is the one value it keeps, for the probe.
 * DatabaseProblem and KeyProblem answer with a message, or null when they find nothing wrong. Bad
 * and Fail turn such messages into stderr text and the exit codes 2 and 1.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Sunacre.DevServer;

namespace Sunacre.Tools;

/// <summary>
/// `sunacre serve [--port N] [--db FILE] [--max-frame BYTES] [--max-connections N] [--idle-timeout SECONDS]`: checks the options and the database path, then
/// runs the development game server. A bad option exits 2 naming it; a database path that cannot be one (a
/// folder, a path under a file, a file that is not a database) exits 1 with one line, before anything is opened.
/// </summary>
internal static class ServeCommand
{
    public const string Usage = "usage: sunacre serve [--port N (0 to 65535, default 7000, 0 = any free)] [--db FILE (default gameserver.db)] [--max-frame BYTES]" +
        " [--max-connections N (default 256)] [--idle-timeout SECONDS (default 300, 0 = never)]" +
        " [--res-dir DIR (resource host of a server folder)] [--res-port N (default 7080, 0 = any free)]" +
        " [--config-port N (default 8080 or $SUNACRE_CONFIG_PORT, 0 = any free)] [--config-dir DIR (default config)]" +
        " [--sign-key-file FILE] [--pictures DIR] [--clock-window SECONDS (default 600)]";
    /// <summary>
    /// Serves the probe and the error text. Without --db the server receives no path from here and
    /// applies its own default, so the two names have to agree.
    /// </summary>
    private const string DefaultDb = "gameserver.db";
    /// <summary>
    /// Sixteen bytes: fifteen characters and the zero byte written out in the literal, which counts
    /// towards Length.
    /// </summary>
    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    /// <summary>
    /// Returns 0 for help, 2 for a bad option, 1 for an unusable database, and otherwise the
    /// server's own code.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop = default, Action<int>? started = null)
    {
        var db = DefaultDb;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Looked for where a name is expected and in order: `--db -h` takes -h as the path,
            // and `--port x --help` stops at the bad port.
            if (name is "-h" or "--help")
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            // A known name with no case in the switch below, such as --res-dir, is let through
            // with whatever value it has.
            if (name is not ("--port" or "--db" or "--max-frame" or "--max-connections" or "--idle-timeout" or "--res-dir" or "--res-port")
                && !Sunacre.DevServer.Config.ConfigHostStart.OptionNames.Contains(name))
                return Bad(stderr, $"unknown option '{name}'");
            if (i + 1 >= args.Length) return Bad(stderr, $"{name} needs a value");
            // Moves past the value, so the loop's own step lands on the next name.
            var value = args[++i];
            switch (name)
            {
                // The guards match bad values; a good one matches no case and the loop goes on.
                // NumberStyles.None takes digits alone, so '-1', '+80' and ' 80' fail to parse and
                // just the upper bound is left to test: 65535 passes, 65536 does not.
                case "--port" when !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535:
                    return Bad(stderr, $"--port: '{value}' is not a port number (0 to 65535)");
                // Parsed as long, so a size above 2147483647 passes this check.
                case "--max-frame" when !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) || bytes < 1:
                    return Bad(stderr, $"--max-frame: '{value}' is not a number of bytes (1 or more)");
                case "--max-connections" when !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var cap) || cap < 1:
                    return Bad(stderr, $"--max-connections: '{value}' is not a number of connections (1 or more)");
                case "--res-port" when !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var rp) || rp > 65535:
                    return Bad(stderr, $"--res-port: '{value}' is not a port number (0 to 65535)");
                // No range test is needed: digits alone cannot give a negative number, and a value
                // too large for int fails to parse.
                case "--idle-timeout" when !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _):
                    return Bad(stderr, $"--idle-timeout: '{value}' is not a number of seconds (0 = never)");
                case "--config-port" when !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var configPort) || configPort > 65535:
                    return Bad(stderr, $"--config-port: '{value}' is not a port number (0 to 65535)");
                case "--clock-window" when !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _):
                    return Bad(stderr, $"--clock-window: '{value}' is not a number of seconds");
                // Reads the key now, so a bad key file is reported as an option error before the
                // server starts.
                case "--sign-key-file" when KeyProblem(value) is { } keyProblem:
                    return Bad(stderr, keyProblem);
                case "--db":
                    db = value;
                    break;
            }
        }
        // Runs after the whole loop, so a bad option anywhere on the line wins with exit 2 over a
        // bad database path.
        if (DatabaseProblem(db) is { } problem) return Fail(stderr, $"--db: {problem}");
        // Passing the probe does not prove that the database opens: the header may be right and
        // the rest damaged, or writing may be denied.
        try { return DevServerMain.Run(args, stdout, stop, started); }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"--db: the database {db} cannot be used: {e.Message}");
        }
    }

    /// <summary>Why <paramref name="path"/> cannot hold the server's state, or null when it can (or will, once made).</summary>
    internal static string? DatabaseProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path ({e.Message})"; }
        // Has to precede the File.Exists test, which is false for a folder and would treat the
        // path as a file still to be made.
        if (Directory.Exists(full)) return $"'{path}' is a folder, not a database file";
        if (!File.Exists(full))
        {
            // The server makes the file and its folders; every existing folder on the way must be a folder.
            for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            {
                // The nearest ancestor that exists decides. For /srv/a/b/game.db with b missing,
                // the loop passes over b and stops at /srv/a: a folder there gives null, a file
                // gives the message below.
                if (Directory.Exists(dir)) return null;
                if (File.Exists(dir)) return $"'{path}' cannot be made: '{dir}' is a file, not a folder";
            }
            // Reached when no ancestor exists, as with an absent drive; opening the database then
            // has to report it.
            return null;
        }
        try
        {
            // Sharing for read and write lets the probe open a file that another process is using,
            // and a buffer size of 1 turns buffering off for this single short read.
            using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            Span<byte> head = stackalloc byte[SqliteHeader.Length];
            // At the end of a short file this returns fewer bytes instead of throwing. A file of
            // five bytes gives n = 5, and a slice of five never equals the sixteen of the header.
            var n = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            // An empty file is a database not yet written, as SQLite itself takes it.
            if (n == 0 || head[..n].SequenceEqual(SqliteHeader)) return null;
            return $"'{path}' is not a SQLite database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' cannot be read ({e.Message})";
        }
    }

    private static string? KeyProblem(string path)
    {
        try { Sunacre.DevServer.Config.ConfigHostStart.ReadKey(path); return null; }
        catch (ArgumentException e) { return e.Message; }
    }

    /// <summary>
    /// Prints the usage text as well, because the command line itself was wrong; Fail leaves it
    /// out.
    /// </summary>
    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("sunacre serve: " + message);
        stderr.WriteLine(Usage);
        return 2;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("sunacre serve: " + message);
        return 1;
    }
}
