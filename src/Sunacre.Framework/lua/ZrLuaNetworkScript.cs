using Sunacre.Lua;
using ZrCore;

namespace ZrLogic;

/// <summary>The network manager's script side: the global table "Network" of the current environment.</summary>
public sealed class ZrLuaNetworkScript(ZrLuaManager lua) : INetworkScript
{
    public const string Table = "Network";

    public void Call(string func, params object?[] args) => lua.CallFunction(Table + "." + func, args);

    public Action<int, byte[]>? GetReceiveMsg() =>
        Bind(Table + ".ReceiveMsg") is { } f ? (id, bytes) => { if (f.IsCallable) f.Invoke(id, bytes); } : null;

    public Action<ConnectState, string>? GetOnConnectStateChanged() =>
        Bind(Table + ".OnConnectStateChanged") is { } f ? (state, msg) => { if (f.IsCallable) f.Invoke((int)state, msg); } : null;

    // The handle stays with the environment it was read from; once that closes it calls nothing.
    private LuaFunctionHandle? Bind(string path) => lua.CanUseLua() ? lua.luaEnv!.BindFunction(path) : null;
}
