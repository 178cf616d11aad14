using Sunacre.Lua;

namespace ZrLogic;

/// <summary>
/// Builds a throwaway script environment on a worker thread and closes it, so that the start-up's real one
/// (<see cref="ZrLuaManager.InitLua()"/>, on the main thread) finds the binding's tables made and its code
/// compiled. Run while the main thread waits on the window; nothing of it is kept or runs a script.
/// </summary>
public static class ZrLuaWarmUp
{
    public static Task Start() => Task.Run(() =>
    {
        try
        {
            using var host = new LuaHost(ZrLuaExports.Bindings, new LuaHostOptions());
        }
        catch (Exception e) when (e is LuaHostException or InvalidOperationException or DllNotFoundException or ArgumentException)
        {
            // The real environment reports what is wrong, on the main thread.
        }
    });
}
