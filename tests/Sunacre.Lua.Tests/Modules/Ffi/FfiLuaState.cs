using KeraLua;
using Sunacre.Lua.Modules;

namespace Sunacre.Lua.Tests.Modules.Ffi;

/// <summary>A fresh Lua state with the standard libraries and ffi as a global, for one test.</summary>
internal sealed class FfiLuaState : IDisposable
{
    public KeraLua.Lua Lua { get; }

    public FfiLuaState()
    {
        // Bind to the one system Lua library before the first state exists, as the host does.
        LuaRuntime.EnsureBound();
        Lua = new KeraLua.Lua();
        Lua.Encoding = System.Text.Encoding.UTF8;
        Lua.OpenLibs();
        Lua.RequireF("ffi", ModuleCatalog.Modules["ffi"], true);
        Lua.Pop(1);
        Lua.PushString(FixtureFolder + Path.DirectorySeparatorChar);
        Lua.SetGlobal("FIXTURES");
    }

    public static string FixtureFolder => Path.Combine(AppContext.BaseDirectory, "Modules", "Ffi", "Fixtures");

    /// <summary>Runs a chunk; returns null on success or the error message.</summary>
    public string? TryRun(string code, string name = "=test")
    {
        int top = Lua.GetTop();
        try
        {
            if (Lua.LoadString(code, name) != LuaStatus.OK) return Lua.ToString(-1);
            return Lua.PCall(0, 0, 0) == LuaStatus.OK ? null : Lua.ToString(-1);
        }
        finally
        {
            Lua.SetTop(top);
        }
    }

    public void Run(string code, string name = "=test")
    {
        var err = TryRun(code, name);
        if (err != null) throw new Xunit.Sdk.XunitException("Lua error: " + err);
    }

    /// <summary>Runs a fixture file from the test output folder.</summary>
    public void RunFixture(string file)
    {
        var path = Path.Combine(FixtureFolder, file);
        Run(File.ReadAllText(path), "@" + file);
    }

    public void Dispose() => Lua.Dispose();
}
