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
    private int passed, failed, listed;

    public ScriptWorld(string casesFolder)
    {
        this.casesFolder = casesFolder;
        Directory.CreateDirectory(PackageRoot);
        Directory.CreateDirectory(DataRoot);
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

    /// <summary>
    /// Runs the file, then its cases: all, the one named <paramref name="only"/>, or those from the one named
    /// <paramref name="from"/> on. Returns the exit status.
    /// </summary>
    public int RunFile(string file, string? only, string? from, bool listOnly)
    {
        try
        {
            Env.Run(File.ReadAllBytes(file), Path.GetFileName(file));
            Env.SetGlobal("__runner_only", only);
            Env.SetGlobal("__runner_from", from);
            Env.SetGlobal("__runner_list", listOnly);
            Env.Run("__runner_run(__runner_only, __runner_list, __runner_from)", "[runner]");
        }
        catch (LuaHostException e)
        {
            Console.Out.WriteLine("error\t" + Path.GetFileName(file) + "\t" + OneLine(e.Message));
            Console.Error.WriteLine(e.LuaTraceback);
            return 2;
        }
        if (passed + failed + listed == 0)
        {
            Console.Out.WriteLine("error\t" + Path.GetFileName(file) + "\t" + ((only ?? from) is { } name ? "no case is named '" + name + "'" : "the file has no cases"));
            return 2;
        }
        if (!listOnly) Console.Out.WriteLine($"done\t{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A report of the Lua side: "run", "ok", "fail" or "case", the case's name and a message.</summary>
    public void Report(string status, string name, string message)
    {
        switch (status)
        {
            case "ok": passed++; break;
            case "fail": failed++; break;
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
        if (ZrLuaManager.HasInstance) ZrLuaManager.Instance.Close();
        Sunacre.Engine.Log.RemoveSink(Log);
        Bundle.UnloadAll(true);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
