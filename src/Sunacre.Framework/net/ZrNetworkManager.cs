using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// The scripts' door to the game server. Owns the one <see cref="SocketClient"/>; received messages reach
/// Network.ReceiveMsg at fixed steps, in arrival order; state changes reach Network.OnConnectStateChanged on the
/// main thread, in the order they were reported. Main thread only, except the state handler.
/// </summary>
public class ZrNetworkManager : ZrComponentSingleton<ZrNetworkManager>
{
    private SocketClient? socketClient;
    private Action<int, byte[]>? onReceiveMsg;
    private Action<ConnectState, string>? onConnectStateChanged;

    /// <summary>The script table "Network"; set by the Lua layer before <see cref="OnInit"/>.</summary>
    public INetworkScript? ScriptSide { get; set; }

    /// <summary>The client, none after <see cref="Clear"/>.</summary>
    public SocketClient? SocketClient => socketClient;

    protected override void OnCreated()
    {
        socketClient = new SocketClient();
        socketClient.onConnectStateChanged = OnSocketStateChanged;
    }

    // Runs on whatever thread reported the change; the callback is looked up when the action runs, so a
    // report queued before ClearLuaCallBack is not delivered to scripts that are gone.
    private void OnSocketStateChanged(ConnectState state, string msg) =>
        QueueOnMainThread(() => onConnectStateChanged?.Invoke(state, msg));

    // NOTE: the hand-off to the main thread; retest state delivery if it moves to another queue.
    private static void QueueOnMainThread(Action action) => Player.Current?.Post(action);

    /// <summary>Calls Network.Start, then binds Network.ReceiveMsg and Network.OnConnectStateChanged.</summary>
    public void OnInit()
    {
        var side = ScriptSide;
        if (side is null)
        {
            ZrBaseLogger.LogError("ZrNetworkManager.OnInit: no script side is bound");
            return;
        }
        side.Call("Start");
        onReceiveMsg = side.GetReceiveMsg();
        onConnectStateChanged = side.GetOnConnectStateChanged();
    }

    public void ConnectServer(string ip, int port) => socketClient?.ConnectServer(ip, port);

    public void SendMessage(int msgId, byte[]? msg) => socketClient?.SendMessage(msgId, msg);

    public void Disconnect(string msg) => socketClient?.DisConnect(ConnectState.DisConnect, msg);

    public bool IsConnected() => socketClient?.IsConnected ?? false;

    public void CallMethod(string func, params object?[] args) => ScriptSide?.Call(func, args);

    public void Unload() => ScriptSide?.Call("Unload");

    /// <summary>Shuts the client down for good and forgets both callbacks.</summary>
    public void Clear()
    {
        socketClient?.OnQuit();
        socketClient = null;
        onReceiveMsg = null;
        onConnectStateChanged = null;
    }

    /// <summary>Forgets both callbacks; the connection stays and received messages are dropped until the next bind.</summary>
    public void ClearLuaCallBack()
    {
        onReceiveMsg = null;
        onConnectStateChanged = null;
    }

    protected override void OnFixedStep() => Deliver();

    /// <summary>
    /// Delivers the messages waiting at the start of the tick, oldest first. A callback that throws stops the
    /// tick; the message after it is the first of the next tick. Later arrivals wait for the next tick, so a
    /// flood cannot hold the main thread.
    /// </summary>
    private void Deliver()
    {
        var queue = socketClient?.MessageQueue;
        if (queue is null) return;
        try
        {
            for (var n = queue.Size; n > 0; n--)
            {
                var (msgId, data) = queue.Poll();
                onReceiveMsg?.Invoke(msgId, data);
            }
        }
        catch (Exception e)
        {
            Log.Error("ZrNetworkManager.ReceiveMsg: " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void OnDestroyed()
    {
        if (socketClient is not null) Clear();
    }
}
