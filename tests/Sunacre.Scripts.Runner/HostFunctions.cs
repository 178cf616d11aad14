using System.Diagnostics;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace Sunacre.Scripts.Runner;

/// <summary>
/// The functions test files reach as <c>host.*</c>: frames on the manual clock, the world's folders and log, the
/// test libraries, bundles for the resource layer, and the server side of a loopback connection.
/// Handed to Lua as globals named __host_&lt;name&gt;, which the runner's Lua side gathers into <c>host</c>.
/// </summary>
internal static class HostFunctions
{
    /// <summary>Where Debian installs pure Lua modules for Lua 5.4 (lua-luassert and lua-say).</summary>
    public const string LibraryRoot = "/usr/share/lua/5.4";

    /// <summary>The longest wait between two frames of <c>host.step_io</c>; a network event ends it sooner.</summary>
    private static readonly TimeSpan IoWait = TimeSpan.FromMilliseconds(5);

    public static void Register(ScriptWorld world)
    {
        var env = world.Env;
        var player = world.Player;
        var server = world.Server;
        var clock = Stopwatch.StartNew();
        SocketClient? watched = null;

        void Set(string name, object value) => env.SetGlobal("__host_" + name, value);

        Set("main_thread", (long)player.MainThreadId);
        Set("data_folder", world.DataRoot);
        Set("package_folder", world.PackageRoot);
        Set("outside_folder", world.OutsideRoot);
        Set("frame_step", (double)ScriptWorld.FrameStep);

        Set("step", new Action<long, double>((frames, seconds) => player.RunFrames((int)frames, seconds > 0 ? (float)seconds : null)));
        Set("step_io", new Action(() =>
        {
            WatchNetwork();
            player.Step();
            server.Wake.WaitOne(IoWait);
        }));
        Set("clock", new Func<double>(() => clock.Elapsed.TotalSeconds));
        Set("thread_id", new Func<long>(() => Environment.CurrentManagedThreadId));

        Set("logged", new Func<string, long>(text => world.Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal))));
        Set("clear_log", new Action(world.Log.Clear));
        Set("detail", new Action<string>(text => Console.Error.WriteLine(text)));
        Set("report", new Action<string, string, string>(world.Report));

        // Files as the host sees them, for what scripts may not reach themselves; only below the world's root.
        Set("write_file", new Action<string, string>((path, text) => File.WriteAllText(InWorld(path), text)));
        Set("read_file", new Func<string, string?>(path => File.Exists(InWorld(path)) ? File.ReadAllText(path) : null));
        // A case that failed half way may leave its link behind: the next case's link replaces it.
        Set("symlink", new Action<string, string>((link, target) =>
        {
            var at = InWorld(link);
            if (new FileInfo(at).LinkTarget is not null || File.Exists(at)) File.Delete(at);
            File.CreateSymbolicLink(at, target);
        }));

        Set("library_path", new Func<string, string?>(LibraryPath));
        Set("read_library", new Func<string, string?>(name => LibraryPath(name) is { } path ? File.ReadAllText(path) : null));

        Set("pack_game", new Action<string, string, string>((game, bundle, names) =>
            TestBundles.PackGame(world.PackageRoot, game, bundle, names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))));
        // "Name=seconds,...": silent WAV clips of those lengths.
        Set("pack_audio", new Action<string, string, string>((game, bundle, clips) =>
            TestBundles.PackAudio(world.PackageRoot, game, bundle, [.. clips.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(c => c.Split('=')).Select(p => (p[0], double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))])));

        // As the start-up does once the scripts "Game" and "Network" have run: the global table Network becomes
        // the network manager's script side, Network.Start is called and the two callbacks are bound.
        Set("bind_network", new Action(() =>
        {
            var net = ZrNetworkManager.Instance;
            net.ScriptSide = new ZrLuaNetworkScript(ZrLuaManager.Instance);
            net.OnInit();
        }));
        Set("server_listen", new Func<long>(() => server.Listen()));
        Set("server_accept", new Func<bool>(server.Accept));
        Set("server_send", new Action<long, string>((msgId, hex) => server.Send((int)msgId, Convert.FromHexString(hex))));
        Set("server_read", new Func<long, string>(n => Convert.ToHexString(server.Read((int)n)).ToLowerInvariant()));
        Set("server_drop", new Action(server.Drop));
        WebHostFunctions.Register(world, Set);

        string InWorld(string path)
        {
            var full = Path.GetFullPath(path);
            return full.StartsWith(world.Root + "/", StringComparison.Ordinal) ? full
                : throw new ArgumentException(path + " is not in the world's folder");
        }

        // State reports reach the scripts a frame after they happen on a network thread; waking on them keeps
        // step_io from waiting out its bound.
        void WatchNetwork()
        {
            if (!ZrNetworkManager.HasInstance || ZrNetworkManager.Instance.SocketClient is not { } client || client == watched) return;
            watched = client;
            var report = client.onConnectStateChanged;
            client.onConnectStateChanged = (state, msg) =>
            {
                report?.Invoke(state, msg);
                server.Wake.Set();
            };
        }
    }

    /// <summary>The file of a module below <see cref="LibraryRoot"/> ("a.b" is a/b.lua or a/b/init.lua), or null.</summary>
    private static string? LibraryPath(string name)
    {
        if (name.Contains('/') || name.Contains("..", StringComparison.Ordinal)) return null;
        var stem = Path.Combine(LibraryRoot, name.Replace('.', '/'));
        if (File.Exists(stem + ".lua")) return stem + ".lua";
        var init = Path.Combine(stem, "init.lua");
        return File.Exists(init) ? init : null;
    }
}
