using System.Runtime.InteropServices;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using ZrCore;

namespace Sunacre.Desktop;

/// <summary>
/// The executable: reads the command line, sets up the folders and the log, builds the start scene and runs the
/// loop in the window or headless. Exit codes: 0 done, 1 failed at run time (a game that never started
/// counts: no start scene, or a start-up that failed before the main script ran), 2 bad command line.
/// </summary>
public static class Program
{
    public const string WindowTitle = "Sunacre";
    // A phone's portrait screen at 0.6 scale, small enough for a laptop display.
    public const int WindowWidth = 432;
    public const int WindowHeight = 768;
    public const string LogFileName = ZrLogOutput.FileName;
    public const string PreviousLogFileName = "log.prev.txt";

    // The console is set up when first written to: after the window has started opening, not before.
    public static int Main(string[] args) => Run(args, new LazyConsole(error: false), new LazyConsole(error: true));

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (UsageException e) { return UsageError(stderr, e.Message); }
        if (options.Help)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        var package = Path.GetFullPath(options.PackageFolder ?? DefaultPackageFolder(AppContext.BaseDirectory));
        var data = Path.GetFullPath(options.DataFolder ?? DefaultDataFolder());
        try { Directory.CreateDirectory(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return UsageError(stderr, $"--data: cannot use '{data}': {e.Message}");
        }
        return RunSession(options, package, data, stderr);
    }

    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine($"Sunacre.Desktop: {message}");
        stderr.WriteLine(DesktopOptions.Usage);
        return 2;
    }

    private static int RunSession(DesktopOptions options, string package, string data, TextWriter stderr)
    {
        // The window opens on a thread of its own while everything up to the first drawing runs here.
        WindowOpening? opening = null;
        InvalidOperationException? noWindow = null;
        if (!options.Headless)
        {
            try { opening = WindowOpening.Start(WindowTitle, WindowWidth, WindowHeight); }
            catch (InvalidOperationException e) { noWindow = e; }
        }
        // Library code the start meets first a little later, run once off the main thread meanwhile.
        StartWarmUp.Begin(Path.Combine(package, "Resources"));
        var logPath = Path.Combine(data, LogFileName);
        KeepPreviousLog(logPath);
        var output = ZrLogOutput.Open(data);
        var interrupted = 0;
        void Interrupt() => Interlocked.Exchange(ref interrupted, 1);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; Interrupt(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Interrupt(); });
        RaylibAudio? audio = null;
        var windowFailed = false;
        IDisposable? watcher = null;
        var tail = new LogTail();
        Log.AddSink(tail);
        ZrLogic.ZrScriptErrors.Reset();
        ZrLogic.ZrScriptErrors.Install();
        ZrLogic.ZrScriptErrors.ShowHostFrames = options.Debug;
        try
        {
            var player = new Player(new RealClock());
            Application.PackageFolder = package;
            Application.DataFolder = data;
            // The roots follow the folders even when something in this process read them before (a tool that packed first).
            ZrLogic.ZrAppConst.StreamPath = package + "/Android/";
            ZrLogic.ZrAppConst.PersistentDataPath = data + "/Android/";
            DeviceProfile.Apply(Path.Combine(data, DeviceProfile.FileName));
            if (options.Fps is { } fps) Application.TargetFrameRate = fps;
            var pacer = new FramePacer(player.Clock, () => options.Fps ?? Application.TargetFrameRate);

            var mode = options.Headless ? "headless" : $"window {WindowWidth}x{WindowHeight}";
            Log.Info(FormattableString.Invariant($"======== {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz}: a new run of Sunacre {Application.Version} (build {BuildVersion}) ========"));
            Log.Info($"Sunacre desktop {Application.Version}: {mode}, package {package}, data {data}");
            if (!Directory.Exists(package)) Log.Warning($"Package folder {package} not found: built-in resources are missing");
            if (noWindow is not null)
            {
                Log.Error(noWindow.Message);
                return 1;
            }
            // The script environment is made on a worker while the window opens and the start-up goes on.
            ZrLogic.ZrLuaManager.Prebuild();
            if (opening is not null)
            {
                var console = new DebugConsole(tail);
                // The console belongs to development builds: run from a checkout, or asked for with --debug.
                if (FindCheckout(AppContext.BaseDirectory) is not null || options.Debug) ZrLogic.ZrDevConsole.Toggle = console.Toggle;
                // The first frame's update runs before the window is there; its drawing waits for it.
                player.Renderer = new OpeningScreen(opening, window =>
                {
                    RaylibClipboard.Attach();
                    return new LayeredRenderer(window.Renderer, [new ErrorOverlay(), console]);
                }, e =>
                {
                    Log.Error(e.Message);
                    windowFailed = true;
                    player.Stop();
                });
                audio = RaylibAudio.TryOpen(out var noAudio);
                if (audio is not null) AudioOutput.Use(audio);
                else Log.Warning($"No sound: {noAudio}; the game plays silent");
            }

            // A tester's host messages (sunacre host-message) arrive through the writable folder.
            player.AddSystem(new HostInbox());
            DevScripts.Configure(options);
            var scene = StartScene.BuildFromPackage();
            DevScripts.AfterSettings(options);
            // A frame rate given on the command line wins over the one the start scene sets.
            if (options.Fps is { } chosen) Application.TargetFrameRate = chosen;
            watcher = DevScripts.Watch(options, player);
            Log.Info($"Start scene ready, {pacer.Rate} fps" + (options.Frames is { } n ? $", quitting after {n} frames" : ""));

            var runner = new FrameRunner(player, pacer, opening)
            {
                FrameLimit = options.Frames ?? 0,
                StopRequested = () => Volatile.Read(ref interrupted) != 0,
                // How long the start took, in every log: the start benchmark reads this line too.
                FirstFrameShown = () => Log.Info(FormattableString.Invariant(
                    $"First frame done {ProcessAge.Milliseconds():F0} ms after the process started")),
            };
            runner.Run();
            ZrLogic.ZrScriptErrors.Flush();
            Log.Info($"Stopped after {runner.FramesRun} frames ({runner.EndReason})");
            if (windowFailed) return 1;
            var window = opening?.Window;

            if (options.ScreenshotPath is { } shot && window is not null)
            {
                var full = Path.GetFullPath(shot);
                try
                {
                    window.Renderer.SaveScreenshot(player.LastRenderList, full);
                    Log.Info($"Screenshot {full}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Screenshot {full} failed: {e.Message}");
                    return 1;
                }
            }
            if (StartProblem(scene) is { } why)
            {
                Log.Error("The game did not start: " + why);
                return 1;
            }
            // A bounded run is a check (a CI job, a test): a script error fails it.
            if (options.Frames is not null && ZrLogic.ZrScriptErrors.Count is > 0 and var errors)
            {
                Log.Error($"{errors} script error{(errors == 1 ? "" : "s")} in this run: exit 1");
                return 1;
            }
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Desktop");
            stderr.Flush();
            return 1;
        }
        finally
        {
            watcher?.Dispose();
            AudioOutput.UseSilent();
            audio?.Dispose();
            RaylibClipboard.Detach();
            opening?.Dispose();
            ZrLogic.ZrDevConsole.Toggle = null;
            Log.ExceptionHandler = null;
            Log.RemoveSink(tail);
            Console.CancelKeyPress -= onCancel;
            output.Dispose();
        }
    }

    /// <summary>The executable's own version, as built.</summary>
    public static string BuildVersion =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0] ?? "0";

    private static string? StartProblem(SceneObject? scene)
    {
        if (scene is null) return "no start scene at " + ZrStartScene.DefaultPath;
        return ZrApp.HasInstance ? ZrApp.Instance.StartFailure : null;
    }

    /// <summary>Each session starts a fresh log; the one before stays beside it.</summary>
    private static void KeepPreviousLog(string logPath)
    {
        try
        {
            if (File.Exists(logPath))
                File.Move(logPath, Path.Combine(Path.GetDirectoryName(logPath)!, PreviousLogFileName), overwrite: true);
        }
        catch (IOException) { /* another session holds it; append instead */ }
    }

    /// <summary>The repository's packed game (out/package) when run from a checkout that has one, else the app's own.</summary>
    public static string DefaultPackageFolder(string baseDirectory)
    {
        if (FindCheckout(baseDirectory) is { } checkout)
        {
            var packed = Path.Combine(checkout, "out", "package");
            if (Directory.Exists(packed)) return packed;
        }
        return Path.Combine(baseDirectory, "package");
    }

    /// <summary>The repository the executable was built in, or null when it runs from elsewhere.</summary>
    public static string? FindCheckout(string baseDirectory)
    {
        for (var dir = new DirectoryInfo(baseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Sunacre.slnx"))) return dir.FullName;
        return null;
    }

    public static string DefaultDataFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, "sunacre");
    }
}
