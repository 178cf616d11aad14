using Sunacre.Lua;
using ZrCore;

namespace ZrLogic;

/// <summary>The network manager's script side: the global table "Network" of the current environment.</summary>
public sealed class ZrLuaNetworkScript(ZrLuaManager lua) : INetworkScript
{
    public const string Table = "Network";

    public void Call(string func, params object?[] args) => lua.CallFunction(Table + "." + func, args);

    public Action<int, byte[]>? GetReceiveMsg() =>
        Bind(Table + ".ReceiveMsg") is { } call ? (id, bytes) => call([id, bytes]) : null;

    public Action<ConnectState, string>? GetOnConnectStateChanged() =>
        Bind(Table + ".OnConnectStateChanged") is { } call ? (state, msg) => call([(int)state, msg]) : null;

    // The callable stays with the environment it was read from; once that closes it calls nothing.
    private Action<object?[]>? Bind(string path)
    {
        if (!lua.CanUseLua()) return null;
        var env = lua.luaEnv!;
        var function = env.GetFunction(path);
        if (function is null) return null;
        return args =>
        {
            if (env.IsOpen) LuaHost.DisposeAll(env.Call(function, args));
        };
    }
}
