using Sunacre.Engine;
using Sunacre.Lua;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Owns the one Lua environment: built-in modules, the exported classes, <see cref="ZrLuaLoader"/> as the module
/// loader, the main script and the frame relay, and the calls through which the framework reaches the scripts.
/// Script errors reach the caller as <see cref="LuaHostException"/> (module, message, Lua traceback).
/// Main thread only.
/// </summary>
public class ZrLuaManager : ZrComponentSingleton<ZrLuaManager>
{
    public const string MainScript = "GameCore/Main.lua";
    public const string ChunkName = "chunk";

    /// <summary>Default seconds a call into the scripts may run before the watchdog stops it.</summary>
    public const double DefaultDeadlineSeconds = 5;

    /// <summary>Default bound of the bytes the scripts' environment may hold.</summary>
    public const long DefaultMemoryCap = 1L << 30;

    /// <summary>The bounds environments created from now on take, from the start scene's settings record.</summary>
    public static double DeadlineSetting { get; set; } = DefaultDeadlineSeconds;
    public static long MemoryCapSetting { get; set; } = DefaultMemoryCap;

    [NotSerialized] public LuaHost? luaEnv;
    [NotSerialized] public ZrLuaLooper? luaLooper;
    [NotSerialized] public ZrLuaLoader? luaLoader;

    /// <summary>Marks the scripts' print lines in the log, apart from the framework's own.</summary>
    public const string PrintMark = "[print] ";

    /// <summary>Where the scripts' print goes: the log, unless a tool wants it elsewhere.</summary>
    public static Action<string> Print = text => Log.Info(PrintMark + text);

    public void InitLua() => InitLua(new ZrLuaLoader());

    private static Task<LuaHost>? prebuilt;
    private static LuaHostOptions? prebuiltOptions;
    private static Player? prebuiltFor;

    /// <summary>
    /// Starts building the next environment on a worker thread, with the settings as they are now (the
    /// defaults, before the start scene: most games keep them), so that <see cref="InitLua(ZrLuaLoader)"/> finds
    /// it made, tens of milliseconds of a start. Nothing runs in it before the main thread takes it; when the
    /// settings changed in between it is dropped and one is built afresh there.
    /// </summary>
    internal static void Prebuild()
    {
        if (prebuilt is not null) return;
        ZrLuaExports.RegisterComponentTypes();
        var options = HostOptions();
        prebuiltOptions = options;
        prebuiltFor = Player.Current;
        prebuilt = Task.Run(() => new LuaHost(ZrLuaExports.Bindings, options));
    }

    /// <summary>The prebuilt environment when it was made with these settings; null when there is none or it does not fit.</summary>
    private static LuaHost? TakePrebuilt(LuaHostOptions wanted)
    {
        var task = prebuilt;
        var made = prebuiltOptions;
        var world = prebuiltFor;
        prebuilt = null;
        prebuiltOptions = null;
        prebuiltFor = null;
        if (task is null || made is null) return null;
        LuaHost host;
        // A failure is the fresh build's to report, on this thread.
        try { host = task.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
        // Taken or closed, it is this thread's from now on.
        host.AdoptThread();
        // Made for this world, still open (a world's reset closes its environments), with these settings.
        if (host.IsOpen && ReferenceEquals(world, Player.Current) && made.Deadline == wanted.Deadline && made.MemoryCap == wanted.MemoryCap && made.DebugErrors == wanted.DebugErrors
            && made.Files.Roots.SequenceEqual(wanted.Files.Roots))
            return host;
        if (host.IsOpen) host.Dispose();
        return null;
    }

    /// <summary>Creates the environment with <paramref name="loader"/> as its module loader.</summary>
    public void InitLua(ZrLuaLoader loader)
    {
        luaLoader = loader;
        ZrLuaExports.RegisterComponentTypes();
        var options = HostOptions();
        luaEnv = TakePrebuilt(options) ?? new LuaHost(ZrLuaExports.Bindings, options);
        luaEnv.AddModuleLoader(name => loader.ReadFile(name) is { } bytes
            ? new LuaModuleSource(bytes, loader.ModulePath(name) + ".lua")
            : null);
        InstallPrint(luaEnv);
    }

    /// <summary>
    /// Settings of the environment: the watchdog's deadline and the memory cap from the settings record, script
    /// functions reaching a worker thread queued to the main thread, warnings to the log.
    /// </summary>
    internal static LuaHostOptions HostOptions()
    {
        return new LuaHostOptions
        {
            Deadline = TimeSpan.FromSeconds(DeadlineSetting),
            MemoryCap = MemoryCapSetting,
            PostToOwnerThread = PostToMainThread,
            Warn = text => Log.Warning(text),
            DebugErrors = ZrBaseLogger.isDebug,
            // Lua's own file functions reach the game's writable folder and read its package folder, nothing else.
            Files = new FileRoots().Add(Application.DataFolder, writable: true).Add(Application.PackageFolder, writable: false),
        };
    }

    // The thread manager is asked when something is posted, not when the environment is made (which may be
    // before the start-up made the manager, on a worker).
    private static void PostToMainThread(Action action) => ZrThreadManager.Instance.QueueOnMainThread(action);

    private static void InstallPrint(LuaHost env)
    {
        env.SetGlobal("__zr_print", new Action<string>(text => Print(text)));
        env.Run("""
            local write = __zr_print
            __zr_print = nil
            local select, tostring, concat = select, tostring, table.concat
            function print(...)
              local n = select('#', ...)
              local parts = {}
              for i = 1, n do parts[i] = tostring((select(i, ...))) end
              write(concat(parts, '\t'))
            end
            """, "[host] print");
    }

    public LuaHost? GetLuaEnv() => luaEnv;

    public void InitStart()
    {
        if (!ZrAppConst.luaBundleMode) ZrGameHelper.AddLuaSearchPath(ZrAppConst.Platform);
        var env = luaEnv ?? throw new InvalidOperationException("InitStart before InitLua");
        LuaHost.DisposeAll(env.Run(Require(MainScript), ChunkName));
        LuaHost.DisposeAll(env.Call("Main"));
        AttachLooper();
    }

    /// <summary>Puts the frame relay on this object, once, and hands it the current environment.</summary>
    public void AttachLooper()
    {
        luaLooper = SceneObject.GetComponent<ZrLuaLooper>() ?? SceneObject.AddComponent<ZrLuaLooper>();
        luaLooper.SetLuaEnv(luaEnv);
    }

    public void AddSearchPath(string path)
    {
        if (luaEnv is null) return;
        luaLoader?.AddSearchPath(path);
        Log.Info(string.Format("AddSearchPath:{0}", path));
    }

    public void RemoveSearchPath(string path)
    {
        if (luaEnv is null) return;
        luaLoader?.RemoveSearchPath(path);
        Log.Info(string.Format("RemoveSearchPath:{0}", path));
    }

    public void DoFile(string filename)
    {
        if (!CanUseLua()) return;
        LuaHost.DisposeAll(luaEnv!.Run(Require(filename), ChunkName));
    }

    /// <summary>Calls the function at a dotted path from the globals; a missing function is ignored.</summary>
    public void CallFunction(string funcName, params object?[]? args)
    {
        if (!CanUseLua()) return;
        luaEnv!.InvokeIfPresent(funcName, args);
    }

    public void LuaGC()
    {
        if (CanUseLua()) luaEnv!.CollectGarbage();
    }

    public void Close()
    {
        if (EngineObject.IsAlive(luaLooper)) luaLooper!.Dispose();
        if (luaEnv is not null)
        {
            try
            {
                if (luaEnv.IsOpen) luaEnv.CollectGarbage();
                luaEnv.Dispose();
            }
            catch (Exception) { /* a broken environment is dropped all the same */ }
        }
        luaLoader = null;
        luaEnv = null;
    }

    public void Clear() => Close();

    public bool CanUseLua() => luaEnv is { IsOpen: true } && luaLoader is not null;

    // The name is quoted, so a name with a quote or backslash stays one string.
    private static string Require(string name) =>
        "require '" + name.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    protected override void OnDestroyed() => Close();
}
