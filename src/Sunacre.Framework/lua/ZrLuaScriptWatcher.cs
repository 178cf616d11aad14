using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Development switch: restarts the script side (<see cref="ZrApp.ReStart"/>) when a script file below a
/// folder changes, once the changes have settled for a few frames, so saving several files restarts once.
/// </summary>
public sealed class ZrLuaScriptWatcher : IFrameSystem, IDisposable
{
    /// <summary>Frames without a new change before the restart.</summary>
    public const int QuietFrames = 3;

    private readonly FileSystemWatcher watcher;
    private readonly Player player;
    private int dirty;
    private bool armed;
    private int quiet;

    public ZrLuaScriptWatcher(string folder, Player player)
    {
        this.player = player;
        Folder = Path.GetFullPath(folder);
        watcher = new FileSystemWatcher(Folder, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        watcher.Changed += OnChanged;
        watcher.Created += OnChanged;
        watcher.Renamed += OnChanged;
        watcher.Deleted += OnChanged;
        player.AddSystem(this);
        watcher.EnableRaisingEvents = true;
    }

    public string Folder { get; }

    /// <summary>Restarts so far.</summary>
    public int Restarts { get; private set; }

    /// <summary>Set after each restart has been asked for; tests wait on it.</summary>
    public AutoResetEvent Changed { get; } = new(false);

    // Called on a watcher thread.
    private void OnChanged(object sender, FileSystemEventArgs e)
    {
        Interlocked.Exchange(ref dirty, 1);
        Changed.Set();
    }

    void IFrameSystem.EarlyFrame()
    {
        if (Interlocked.Exchange(ref dirty, 0) == 1)
        {
            armed = true;
            quiet = 0;
            return;
        }
        if (!armed || ++quiet < QuietFrames) return;
        armed = false;
        Restarts++;
        Log.Info("Scripts changed below " + Folder + ": restarting the script side");
        ZrApp.Instance.ReStart();
    }

    public void Dispose()
    {
        watcher.EnableRaisingEvents = false;
        watcher.Dispose();
        player.RemoveSystem(this);
        Changed.Dispose();
    }
}
