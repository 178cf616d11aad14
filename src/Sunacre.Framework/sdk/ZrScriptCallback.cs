using Sunacre.Engine;
using Sunacre.Lua;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Calls the callbacks the SDK wrappers keep: a script function (passed where any value is taken, so it keeps
/// the exact number of arguments a reply has) or a C# delegate. Main thread only.
/// </summary>
internal static class ZrScriptCallback
{
    public static void Call(object? callback, params object?[] args)
    {
        switch (callback)
        {
            case null:
                return;
            case ScriptFunction f when !f.Host.IsOpen || f.IsDisposed:
                ZrBaseLogger.LogWarning("A script callback was called after its Lua environment closed; nothing is done");
                return;
            case ScriptFunction f:
                LuaHost.DisposeAll(f.Host.Call(f, args));
                return;
            case Delegate d:
                d.DynamicInvoke(args);
                return;
            default:
                ZrBaseLogger.LogWarning($"A callback of type {callback.GetType().Name} is not a function; it is not called");
                return;
        }
    }

    /// <summary>Puts a request's callback in its slot, giving up the script function it replaces.</summary>
    public static void Replace(ref object? slot, object? value)
    {
        if (!ReferenceEquals(slot, value)) Release(slot);
        slot = value;
    }

    /// <summary>Gives up the script's function, as the wrappers do once a one-shot callback has run.</summary>
    public static void Release(object? callback)
    {
        if (callback is ScriptRef r && r.Host.IsOpen) r.Dispose();
    }
}
