using KeraLua;
using Sunacre.Lua.Modules;

namespace Sunacre.Lua.Tests.Modules;

/// <summary>A fresh Lua state with the standard libraries and the catalog's modules required under their names.</summary>
internal sealed class ModuleState : IDisposable
{
    public KeraLua.Lua Lua { get; }

    public ModuleState(params string[] modules)
    {
        // Bind to the one system Lua library before the first state exists, as the host does.
        LuaRuntime.EnsureBound();
        Lua = new KeraLua.Lua();
        Lua.Encoding = System.Text.Encoding.UTF8;
        Lua.OpenLibs();
        foreach (var name in modules)
        {
            Lua.RequireF(name, ModuleCatalog.Modules[name], true);
            Lua.Pop(1);
        }
    }

    /// <summary>Runs a chunk; a Lua error fails the test with its message.</summary>
    public void Run(string chunk)
    {
        var top = Lua.GetTop();
        var status = Lua.LoadString(chunk, "=test");
        if (status == LuaStatus.OK)
            status = Lua.PCall(0, 0, 0);
        var message = status == LuaStatus.OK ? null : Lua.ToString(-1);
        Lua.SetTop(top);
        Assert.True(message == null, message);
    }

    /// <summary>Runs a chunk that must raise; returns the error message.</summary>
    public string RunExpectingError(string chunk)
    {
        var top = Lua.GetTop();
        var status = Lua.LoadString(chunk, "=test");
        Assert.Equal(LuaStatus.OK, status);
        status = Lua.PCall(0, 0, 0);
        var message = Lua.ToString(-1);
        Lua.SetTop(top);
        Assert.NotEqual(LuaStatus.OK, status);
        return message;
    }

    /// <summary>Evaluates an expression to a string (tostring applied in Lua).</summary>
    public string Eval(string expression)
    {
        var top = Lua.GetTop();
        var status = Lua.LoadString("return tostring(" + expression + ")", "=test");
        if (status == LuaStatus.OK)
            status = Lua.PCall(0, 1, 0);
        var text = Lua.ToString(-1);
        Lua.SetTop(top);
        Assert.True(status == LuaStatus.OK, text);
        return text;
    }

    public void Dispose() => Lua.Dispose();
}
