using KeraLua;
using Sunacre.Lua.Modules.Ffi;

namespace Sunacre.Lua.Tests.Modules.Ffi;

/// <summary>A fresh Lua state with the standard libraries and ffi as a global, for one test.</summary>
internal sealed class FfiLuaState : IDisposable
{
    /// <summary>
    /// What the fixtures reach beyond the allowlist: libm through ffi.load, and libc functions that exercise
    /// varargs, struct results and extern variables.
    /// </summary>
    public static readonly FfiPolicy FixturePolicy = new(
        extraSymbols: ["snprintf", "getenv", "environ", "gmtime_r", "timegm", "inet_ntoa", "no_such_function_in_any_library_xyz"],
        libraries: ["m", "surely_not_a_library_xyz"]);

    private readonly LuaFunction opener;

    public KeraLua.Lua Lua { get; }

    public FfiLuaState() : this(FixturePolicy)
    {
    }

    public FfiLuaState(FfiPolicy policy)
    {
        // Bind to the one system Lua library before the first state exists, as the host does.
        LuaRuntime.EnsureBound();
        opener = FfiModule.CreateOpener(policy);
        Lua = new KeraLua.Lua();
        Lua.Encoding = System.Text.Encoding.UTF8;
        Lua.OpenLibs();
        Lua.RequireF("ffi", opener, true);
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
