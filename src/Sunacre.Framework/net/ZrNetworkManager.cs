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
    private ZrThreadManager? threads;
    private Queue<(int msgId, byte[] data)> delivering = new();
    private long shareFrame = -1;
    private int shareLeft;
    // A server can make the script fail on every message; the log gets the first failure and then a count.
    private readonly ZrWarningLimiter deliveryErrors = new(text => Log.Error(text), () => Time.RealtimeSinceStartup);

    /// <summary>The script table "Network"; set by the Lua layer before <see cref="OnInit"/>.</summary>
    public INetworkScript? ScriptSide { get; set; }

    /// <summary>Default of <see cref="MaxMessagesPerFrame"/>: far above a game's traffic, a few milliseconds of script calls.</summary>
    public const int DefaultMaxMessagesPerFrame = 1000;

    /// <summary>Messages handed to the scripts in one frame at most; the rest wait for the next frames, in order.</summary>
    public int MaxMessagesPerFrame { get; set; } = DefaultMaxMessagesPerFrame;

    /// <summary>The client, none after <see cref="Clear"/>.</summary>
    public SocketClient? SocketClient => socketClient;

    protected override void OnCreated()
    {
        // Resolved here, on the main thread: the state handler runs on network threads, where making the
        // thread manager's scene object is not allowed.
        threads = ZrThreadManager.Instance;
        socketClient = new SocketClient();
        socketClient.onConnectStateChanged = OnSocketStateChanged;
    }

    // Runs on whatever thread reported the change; the callback is looked up when the action runs, so a
    // report queued before ClearLuaCallBack is not delivered to scripts that are gone.
    private void OnSocketStateChanged(ConnectState state, string msg) =>
        threads?.QueueOnMainThread(() => onConnectStateChanged?.Invoke(state, msg));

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

    protected override void OnFixedStep()
    {
        Deliver();
        socketClient?.CheckFrameTimeout(Time.RealtimeSinceStartup);
        deliveryErrors.Flush();
    }

    /// <summary>
    /// Delivers the messages waiting at the start of the tick, oldest first, at most
    /// <see cref="MaxMessagesPerFrame"/> in one frame however many ticks it runs. A callback that throws stops
    /// the tick; the message after it is the first of the next tick. Later arrivals, and what passes the frame's
    /// share, wait for the next ticks in order, so a flood cannot hold the main thread.
    /// </summary>
    private void Deliver()
    {
        var queue = socketClient?.MessageQueue;
        if (queue is null || queue.Size == 0) return;
        if (Time.FrameCount != shareFrame)
        {
            shareFrame = Time.FrameCount;
            shareLeft = MaxMessagesPerFrame;
        }
        if (shareLeft <= 0) return;
        queue.TakeUpTo(shareLeft, delivering);
        shareLeft -= delivering.Count;
        try
        {
            while (delivering.TryDequeue(out var m)) onReceiveMsg?.Invoke(m.msgId, m.data);
        }
        catch (Exception e)
        {
            if (!ZrScriptErrors.Report(e, "Network.ReceiveMsg"))
                deliveryErrors.Warn("ZrNetworkManager.ReceiveMsg: " + e.Message + "\n" + e.StackTrace);
            queue.PutBack(ref delivering);
        }
    }

    protected override void OnDestroyed()
    {
        if (socketClient is not null) Clear();
    }
}
