using ZrCore;

namespace ZrLogic;

/// <summary>
/// The script side of the network manager: the global table "Network" of the Lua environment. The Lua layer
/// implements it; the manager never touches the interpreter itself.
/// </summary>
public interface INetworkScript
{
    /// <summary>Calls the script function "Network." + <paramref name="func"/> with <paramref name="args"/>.</summary>
    void Call(string func, params object?[] args);

    /// <summary>Network.ReceiveMsg as a callable, or null when the table has none.</summary>
    Action<int, byte[]>? GetReceiveMsg();

    /// <summary>Network.OnConnectStateChanged as a callable, or null when the table has none.</summary>
    Action<ConnectState, string>? GetOnConnectStateChanged();
}
