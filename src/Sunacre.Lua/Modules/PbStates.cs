using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>
/// The "pb" state of each Lua state. An entry lives as long as its state: a sentinel userdata in the registry
/// drops it when the state closes.
/// </summary>
internal static class PbStates
{
    private const string RegistryKey = "sunacre.pb.schema";
    private static readonly Dictionary<IntPtr, PbState> states = [];
    private static readonly LuaFunction release = Release;

    public static PbState For(KeraLua.Lua lua)
    {
        var key = lua.MainThread.Handle;
        PbState? state;
        lock (states)
        {
            if (states.TryGetValue(key, out state))
                return state;
            states[key] = state = new PbState();
        }
        lua.NewUserData(1);
        lua.CreateTable(0, 1);
        lua.PushCFunction(release);
        lua.SetField(-2, "__gc");
        lua.SetMetaTable(-2);
        lua.SetField((int)LuaRegistry.Index, RegistryKey);
        return state;
    }

    // Runs from lua_close on the main thread (the registry keeps the sentinel alive until then), so the state
    // handle is the key; no KeraLua wrapper is looked up while the state is being torn down.
    private static int Release(IntPtr state)
    {
        lock (states)
            states.Remove(state);
        return 0;
    }
}
