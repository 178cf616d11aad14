using System.Text;
using Sunacre.Engine;
using Sunacre.Lua;
using ZrLogic;

namespace Sunacre.Scripts.Runner;

/// <summary>
/// A headless world for one test file: its own package and writable folders, the player on the manual clock,
/// the framework's managers as the start-up creates them, and the game's Lua environment with the runner's
/// Lua side and the host table in it.
/// </summary>
internal sealed class ScriptWorld : IDisposable
{
    /// <summary>One fixed step per frame, so scripts count ticks in frames.</summary>
    public const float FrameStep = 0.02f;

    public readonly string Root = Path.Combine(Path.GetTempPath(), "sunacre-scripts-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessPlayer Player;
    public readonly MemoryLogSink Log = new();
    public readonly LoopbackServer Server = new();
    public readonly LuaHost Env;
    private readonly string casesFolder;
    private readonly HangGuard guard;
    private int passed, failed, listed;
    private string? running;

    public ScriptWorld(string casesFolder)
    {
        this.casesFolder = casesFolder;
        guard = new HangGuard(() => running is null ? "a call of the runner" : "the case '" + running + "'");
        Directory.CreateDirectory(PackageRoot);
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(OutsideRoot);
        Player = new HeadlessPlayer(FrameStep, Path.Combine(Root, "package"), Path.Combine(Root, "data"));
        ZrAppConst.bundleMode = true;
        ZrAppConst.luaBundleMode = false;
        ZrAppConst.PersistentDataPath = DataRoot;
        ZrAppConst.StreamPath = PackageRoot;
        Sunacre.Engine.Log.AddSink(Log);
        ZrLuaManager.Print = text => Console.Error.WriteLine("print: " + text);

        ZrApp.Instance.Initialize();
        var lua = ZrLuaManager.Instance;
        lua.InitLua(new ZrLuaLoader([]));
        Env = lua.luaEnv!;
        // Shared helpers of the test files: require "lib.name" reads lib/name.lua beside them.
        Env.AddModuleLoader(ReadHelper);
        HostFunctions.Register(this);
        Env.Run(ReadResource("Runner.lua"), "[runner]");
    }

    public string PackageRoot => Path.Combine(Root, "package", "Android") + "/";
    public string DataRoot => Path.Combine(Root, "data", "Android") + "/";

    /// <summary>A folder of the world outside both roots scripts may use: what they must not reach.</summary>
    public string OutsideRoot => Path.Combine(Root, "outside") + "/";

    /// <summary>
    /// Runs the file, then its cases: all, the one named <paramref name="only"/>, or those from the one named
    /// <paramref name="from"/> on. Each case runs in host calls of its own, as the game's calls into the scripts
    /// would; an error that escapes one fails its case. Returns the exit status.
    /// </summary>
    public int RunFile(string file, string? only, string? from, bool listOnly)
    {
        var name = Path.GetFileName(file);
        try
        {
            using (guard.Watch("the file's chunk"))
                Env.Run(File.ReadAllBytes(file), name);
            LuaHost.DisposeAll(Env.Call("__runner_select", only, listOnly, from));
            while (Step()) { }
        }
        catch (LuaHostException e)
        {
            Console.Out.WriteLine("error\t" + name + "\t" + OneLine(e.Message));
            Console.Error.WriteLine(e.LuaTraceback);
            return 2;
        }
        if (passed + failed + listed == 0)
        {
            Console.Out.WriteLine("error\t" + name + "\t" + ((only ?? from) is { } caseName ? "no case is named '" + caseName + "'" : "the file has no cases"));
            return 2;
        }
        if (!listOnly) Console.Out.WriteLine($"done\t{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>One host call of the runner's Lua side; false once every case has run.</summary>
    private bool Step()
    {
        using var watch = guard.Watch();
        try
        {
            var results = Env.Call("__runner_step");
            LuaHost.DisposeAll(results);
            return results is [true, ..];
        }
        catch (LuaHostException e) when (running is { } name)
        {
            Console.Error.WriteLine(e.LuaTraceback);
            Report("fail", name, e.Message);
            return true;
        }
    }

    /// <summary>A report of the Lua side: "run", "ok", "fail" or "case", the case's name and a message.</summary>
    public void Report(string status, string name, string message)
    {
        switch (status)
        {
            case "run": running = name; break;
            case "ok": passed++; running = null; break;
            case "fail": failed++; running = null; break;
            case "case": listed++; break;
        }
        Console.Out.WriteLine(message.Length == 0 ? status + "\t" + name : status + "\t" + name + "\t" + OneLine(message));
    }

    /// <summary>The text on one line: line breaks become " | ", other control characters \xNN.</summary>
    public static string OneLine(string text)
    {
        var line = new StringBuilder(text.Length);
        foreach (var c in text.Replace("\r\n", "\n", StringComparison.Ordinal))
        {
            if (c == '\n') line.Append(" | ");
            else if (c == '\t') line.Append(' ');
            else if (char.IsControl(c)) line.Append($"\\x{(int)c:X2}");
            else line.Append(c);
        }
        return line.ToString();
    }

    private LuaModuleSource? ReadHelper(string name)
    {
        if (!name.StartsWith("lib.", StringComparison.Ordinal)) return null;
        var file = Path.Combine(casesFolder, name.Replace('.', '/') + ".lua");
        return File.Exists(file) ? new LuaModuleSource(File.ReadAllBytes(file), "lib/" + Path.GetFileName(file)) : null;
    }

    private static byte[] ReadResource(string name)
    {
        using var stream = typeof(ScriptWorld).Assembly.GetManifestResourceStream("Sunacre.Scripts.Runner." + name)
            ?? throw new InvalidOperationException(name + " is missing from the runner");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public void Dispose()
    {
        Server.Dispose();
        if (ZrNetworkManager.HasInstance) ZrNetworkManager.Instance.Clear();
        // Finalizers of the scripts' objects run here, so the close is one more call into Lua.
        using (guard.Watch("the close of the environment"))
            if (ZrLuaManager.HasInstance) ZrLuaManager.Instance.Close();
        guard.Dispose();
        Sunacre.Engine.Log.RemoveSink(Log);
        Bundle.UnloadAll(true);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
