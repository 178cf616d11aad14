using System.Net;
using System.Net.Sockets;
using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// One TCP connection to the game server. Frames both ways are a 4-byte LE body length, a 4-byte LE message id
/// and the body. Received frames go the connection's receive thread → receive queue → relay thread →
/// <see cref="MessageQueue"/> (drained on the main thread); bodies to send go main thread → send queue → send
/// thread → socket. Every state change reaches <see cref="onConnectStateChanged"/> on the thread that caused it.
/// Each connection carries a generation: completions of an earlier connection never act on a newer one, and
/// each has its own reassembly buffer, so bytes of an unfinished frame die with their connection. What a peer
/// can make the client hold is bounded: a frame's length, the bytes of frames the main thread has not taken
/// yet, and the time a started frame may take to complete.
/// </summary>
public class SocketClient
{
    public static class Constants
    {
        public const uint HEAD_BUFF_LEN = 4;
        public const uint HEAD_TYPE_LEN = 4;
        public static readonly uint HEAD_LEN = HEAD_BUFF_LEN + HEAD_TYPE_LEN;
    }

    /// <summary>One outgoing frame.</summary>
    public struct C2SSocketData
    {
        public int buffLength;
        public int dataLength;
        public int msgId;
        public byte[]? data;

        public C2SSocketData(int msgId, byte[]? data)
        {
            dataLength = data?.Length ?? 0;
            buffLength = dataLength + (int)Constants.HEAD_LEN;
            this.msgId = msgId;
            this.data = data;
        }

        /// <summary>Length, id, body, in one new array.</summary>
        public readonly byte[] GetReqSocketDataBytes()
        {
            var bytes = new byte[buffLength];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, dataLength);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), msgId);
            if (dataLength > 0) Buffer.BlockCopy(data!, 0, bytes, (int)Constants.HEAD_LEN, dataLength);
            return bytes;
        }
    }

    /// <summary>One incoming header, in wire order.</summary>
    public readonly struct S2CSocketHeadData(uint msgLen, uint msgId)
    {
        public readonly uint msgLen = msgLen;
        public readonly uint msgId = msgId;
    }

    public const int MAX_READ = 102400;

    /// <summary>Default bound of a frame's body length; a longer announced frame closes the connection.</summary>
    public const long DefaultMaxFrameLength = 16L * 1024 * 1024;

    /// <summary>Default bound of the bytes of received frames not yet taken by the main thread.</summary>
    public const long DefaultMaxReceiveQueueBytes = 64L * 1024 * 1024;

    /// <summary>Default seconds a started frame may take to complete.</summary>
    public const double DefaultFrameTimeout = 30;

    /// <summary>The reason reported when received frames pass <see cref="MaxReceiveQueueBytes"/>.</summary>
    public const string QueueFullReason = "SocketClient.Exception.OnRead.5";

    /// <summary>The reason reported when a started frame does not complete within <see cref="FrameTimeout"/>.</summary>
    public const string FrameTimeoutReason = "SocketClient.Exception.OnRead.6";

    /// <summary>The reason reported by <see cref="OnQuit"/>.</summary>
    public const string QuitReason = "SocketClient.OnQuit: application quit";

    private readonly object lockObj = new();
    private Connection? client;
    private int generation;

    private readonly MessageDataQueue receiveMessageQueue;
    private Thread? msgAnalysisThread;
    private readonly MessageDataQueue sendMessageQueue;
    private Thread? msgSendThread;
    private MessageQueue messageQueue;
    private readonly ReceiveBudget budget = new(ReceiveQueueSetting);

    // Wake the background threads at once on new work and at quit; the time-outs are only their idle polls.
    private readonly WakeSignal sendSignal = new();
    private readonly WakeSignal relaySignal = new();
    private readonly Func<bool> hasReceived;
    private readonly Func<bool> hasToSend;
    private volatile bool quitting;
    // The newest connection's thread; older ones end when their socket is closed.
    private Thread? lastReader;

    public Action<ConnectState, string>? onConnectStateChanged;

    /// <summary>The bounds new clients take, from the start scene's settings record.</summary>
    public static long FrameLengthSetting { get; set; } = DefaultMaxFrameLength;
    public static long ReceiveQueueSetting { get; set; } = DefaultMaxReceiveQueueBytes;
    public static double FrameTimeoutSetting { get; set; } = DefaultFrameTimeout;

    /// <summary>Bound of a frame's body length for connections opened from now on.</summary>
    public long MaxFrameLength { get; set; } = FrameLengthSetting;

    /// <summary>
    /// Bound of the bytes of received frames the main thread has not taken yet (each body plus a small fixed
    /// cost per frame); the frame that would pass it is not queued and the connection closes.
    /// </summary>
    public long MaxReceiveQueueBytes { get => budget.Limit; set => budget.Limit = value; }

    /// <summary>Seconds a started frame may take to complete (checked by <see cref="CheckFrameTimeout"/>); 0 or less: no limit.</summary>
    public double FrameTimeout { get; set; } = FrameTimeoutSetting;

    public MessageQueue MessageQueue
    {
        get => messageQueue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == messageQueue) return;
            messageQueue.Detach();
            value.Budget = budget;
            messageQueue = value;
        }
    }

    public SocketClient()
    {
        receiveMessageQueue = new MessageDataQueue();
        sendMessageQueue = new MessageDataQueue();
        hasReceived = () => receiveMessageQueue.Size > 0 || quitting;
        hasToSend = () => quitting || (sendMessageQueue.Size > 0 && IsConnected);
        messageQueue = new MessageQueue { Budget = budget };
    }

    // The send and relay threads start with the first connection: until then neither has anything to do.
    private void StartThreads()
    {
        lock (lockObj)
        {
            if (quitting) return;
            if (msgSendThread is null)
            {
                msgSendThread = new Thread(SessionSend) { IsBackground = true, Name = "SocketClient.Send" };
                msgSendThread.Start();
            }
            if (msgAnalysisThread is null)
            {
                msgAnalysisThread = new Thread(AnalysisMessage) { IsBackground = true, Name = "SocketClient.Relay" };
                msgAnalysisThread.Start();
            }
        }
    }

    public bool IsConnected
    {
        get
        {
            lock (lockObj) return client is { Ready: true } c && c.Tcp.Connected;
        }
    }

    /// <summary>Starts an asynchronous connect; does nothing while connected.</summary>
    public void ConnectServer(string ip, int port)
    {
        if (IsConnected) return;
        try
        {
            ArgumentNullException.ThrowIfNull(ip);
            if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort) throw new ArgumentOutOfRangeException(nameof(port));
            StartThreads();
            var tcp = new TcpClient { ReceiveBufferSize = MAX_READ, NoDelay = true };
            Connection conn, old;
            lock (lockObj)
            {
                old = client!;
                conn = new Connection(++generation, tcp, new FrameAssembler(receiveMessageQueue, MaxFrameLength, budget));
                client = conn;
            }
            // An attempt still pending is abandoned; its completion finds itself stale.
            old?.CloseQuietly();
            var reader = new Thread(() => Receive(conn, ip, port)) { IsBackground = true, Name = "SocketClient.Receive" };
            lastReader = reader;
            reader.Start();
        }
        catch (Exception e)
        {
            DisConnect(ConnectState.Failed, "SocketClient.Failed.1");
            if (ZrBaseLogger.isDebug)
            {
                ZrBaseLogger.LogError("连接失败");
                ZrBaseLogger.LogError(e.Message);
            }
        }
    }

    /// <summary>
    /// The connection's own thread: connects, then reads in a chain, each read started when the previous one is
    /// done. Connect and reads are blocking calls on purpose: a socket that has seen an asynchronous call is
    /// served through the platform's event thread and a pool thread, two extra wake-ups on every read.
    /// </summary>
    private void Receive(Connection conn, string ip, int port)
    {
        Exception? failure = null;
        try
        {
            conn.Tcp.Connect(ip, port);
        }
        catch (Exception e)
        {
            failure = e;
        }
        if (OnConnect(conn, failure)) ReadLoop(conn);
    }

    /// <summary>Acts on the finished connect; true when reading may start.</summary>
    private bool OnConnect(Connection conn, Exception? failure)
    {
        if (!IsCurrent(conn))
        {
            conn.CloseQuietly();
            return false;
        }
        if (failure is not null || !conn.Tcp.Connected)
        {
            if (ZrBaseLogger.isDebug && failure is not null)
                ZrBaseLogger.LogError("连接失败 " + failure.GetBaseException().Message);
            DisConnect(conn, ConnectState.Failed, "SocketClient.Failed.2");
            return false;
        }
        try
        {
            conn.Stream = conn.Tcp.GetStream();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            DisConnect(conn, ConnectState.Failed, "SocketClient.Failed.2");
            return false;
        }
        lock (lockObj) conn.Ready = true;
        Log.Info("OnConnect ok!");
        OnConnectStateChanged(ConnectState.Connected, "Success");
        sendSignal.Wake();
        return true;
    }

    private void ReadLoop(Connection conn)
    {
        var stream = conn.Stream!;
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(conn.byteBuffer, 0, MAX_READ);
            }
            catch (Exception e)
            {
                // Our own close of this connection ends its read with an error; nothing to report then.
                if (IsCurrent(conn)) ReadFailed(conn, e);
                return;
            }
            if (!OnRead(conn, n)) return;
        }
    }

    /// <summary>Acts on one finished read; false when the chain of reads ends.</summary>
    private bool OnRead(Connection conn, int n)
    {
        try
        {
            if (!IsCurrent(conn)) return false;
            if (!conn.Tcp.Connected)
            {
                DisConnect(conn, ConnectState.Exception, "SocketClient.Exception.OnRead.1");
                return false;
            }
            if (n < 0)
            {
                DisConnect(conn, ConnectState.Exception, "SocketClient.Exception.OnRead.2");
                return false;
            }
            if (n == 0)
            {
                DisConnect(conn, ConnectState.Exception, "SocketClient.Exception.OnRead.3");
                return false;
            }
            if (conn.Assembler.OnReceive(conn.byteBuffer, n) > 0) relaySignal.Wake();
            onReceived?.Invoke(n);
            return true;
        }
        catch (ReceiveQueueFullException e)
        {
            // The frames before it are queued and still delivered; the peer outruns the game, so it goes.
            relaySignal.Wake();
            Log.Error("SocketClient: " + e.Message + "; closing the connection");
            DisConnect(conn, ConnectState.Exception, QueueFullReason);
            return false;
        }
        catch (Exception e)
        {
            ReadFailed(conn, e);
            return false;
        }
    }

    private void ReadFailed(Connection conn, Exception e)
    {
        // The bound case is expected hostile input: one line naming the length, no stack.
        Log.Error("OnRead Exception:" + (e is FrameTooLongException ? e.Message : e.ToString()));
        DisConnect(conn, ConnectState.Exception, "SocketClient.Exception.OnRead.4");
    }

    /// <summary>
    /// Closes the connection when the frame it is receiving started <see cref="FrameTimeout"/> seconds or more
    /// before <paramref name="now"/> and is still incomplete. The owner calls it periodically on one thread, with
    /// seconds of one clock; the time counts from the first call that saw the frame unfinished.
    /// </summary>
    public void CheckFrameTimeout(double now)
    {
        Connection? conn;
        lock (lockObj) conn = client;
        if (conn is not { Ready: true }) return;
        var frame = conn.Assembler.PendingFrame;
        if (frame == 0 || frame != conn.watchedFrame)
        {
            conn.watchedFrame = frame;
            conn.watchedSince = now;
            return;
        }
        var waited = now - conn.watchedSince;
        if (FrameTimeout <= 0 || waited < FrameTimeout) return;
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "SocketClient: a frame is still incomplete after {0:0.#} s ({1} bytes of it so far); closing the connection",
            waited, conn.Assembler.Buffered));
        DisConnect(conn, ConnectState.Exception, FrameTimeoutReason);
    }

    /// <summary>Queues one body for the send thread, or, when not connected, drops every queued body and reports.</summary>
    public void SendMessage(int msgId, byte[]? bytes)
    {
        if (IsConnected)
        {
            sendMessageQueue.Add(msgId, bytes ?? []);
            sendSignal.Wake();
            return;
        }
        sendMessageQueue.Clear();
        DisConnect(ConnectState.Exception, "SocketClient.Exception.SendMessage.1");
        if (ZrBaseLogger.isDebug) ZrBaseLogger.Log("Network Not Connected,Plase check Network");
    }

    private void SessionSend()
    {
        while (!quitting)
        {
            if (sendMessageQueue.Size > 0 && IsConnected)
            {
                var (id, data) = sendMessageQueue.Poll();
                WriteMessage(id, data);
            }
            else
            {
                sendSignal.Wait(10, hasToSend);
            }
        }
    }

    private void WriteMessage(int protocal, byte[] message)
    {
        var frame = new C2SSocketData(protocal, message);
        Connection? conn;
        lock (lockObj) conn = client;
        if (conn is null || !conn.Ready || !conn.Tcp.Connected)
        {
            if (conn is null) DisConnect(ConnectState.Exception, "SocketClient.Exception.WriteMessage.2");
            else DisConnect(conn, ConnectState.Exception, "SocketClient.Exception.WriteMessage.2");
            Log.Error("TcpClient is not connected");
            return;
        }
        var stream = conn.Stream;
        if (stream is null || !stream.CanWrite) return;
        try
        {
            stream.Write(frame.GetReqSocketDataBytes());
        }
        catch (Exception e)
        {
            if (!IsCurrent(conn)) return;
            Log.Error("SocketClient.Exception----->>" + e.Message);
            DisConnect(conn, ConnectState.Exception, "SocketClient.Exception.WriteMessage.1");
        }
    }

    /// <summary>Moves pairs, oldest first, a whole batch per hand-off; each lock is held for a swap, not per pair.</summary>
    private void AnalysisMessage()
    {
        var batch = new Queue<(int msgId, byte[] data)>();
        while (!quitting)
        {
            if (receiveMessageQueue.Size == 0)
            {
                relaySignal.Wait(5, hasReceived);
                continue;
            }
            receiveMessageQueue.TakeAll(ref batch);
            var n = batch.Count;
            // Charged to the bound when cut; the message queue releases them as the main thread takes them.
            messageQueue.AddAll(ref batch);
            if (onRelayed is { } relayed)
                for (var i = 0; i < n; i++) relayed();
        }
    }

    /// <summary>Closes the connection, if any, and reports <paramref name="state"/> and <paramref name="msg"/>.</summary>
    public void DisConnect(ConnectState state, string msg)
    {
        Log.Info("SocketClient.DisConnect,msg=" + msg);
        Close();
        OnConnectStateChanged(state, msg);
    }

    /// <summary>Closes and reports only while <paramref name="conn"/> is still the current connection.</summary>
    private void DisConnect(Connection conn, ConnectState state, string msg)
    {
        lock (lockObj)
        {
            if (client != conn) return;
            client = null;
        }
        Log.Info("SocketClient.DisConnect,msg=" + msg);
        Log.Info("关闭连接");
        conn.CloseQuietly();
        OnConnectStateChanged(state, msg);
    }

    private void Close()
    {
        Log.Info("关闭连接");
        Connection? conn;
        lock (lockObj)
        {
            conn = client;
            client = null;
        }
        conn?.CloseQuietly();
    }

    /// <summary>Final shutdown: closes, reports the quit, and stops the threads without waiting out their polls.</summary>
    public void OnQuit()
    {
        DisConnect(ConnectState.DisConnect, QuitReason);
        lock (lockObj) quitting = true;
        sendSignal.WakeAlways();
        relaySignal.WakeAlways();
        if (msgSendThread is { } s && s != Thread.CurrentThread) s.Join(TimeSpan.FromSeconds(2));
        if (msgAnalysisThread is { } r && r != Thread.CurrentThread) r.Join(TimeSpan.FromSeconds(2));
        if (lastReader is { } c && c != Thread.CurrentThread) c.Join(TimeSpan.FromSeconds(2));
    }

    private void OnConnectStateChanged(ConnectState state, string msg)
    {
        var listener = onConnectStateChanged;
        if (listener is null) return;
        try { listener(state, msg); }
        catch (Exception e) { Log.Error("SocketClient.onConnectStateChanged failed: " + e); }
    }

    private bool IsCurrent(Connection conn)
    {
        lock (lockObj) return client == conn && conn.Generation == generation;
    }

    /// <summary>Bytes kept for an unfinished frame of the current connection (for tests).</summary>
    internal long PendingBytes
    {
        get { lock (lockObj) return client?.Assembler.Buffered ?? 0; }
    }

    /// <summary>Bytes of received frames not yet taken by the main thread (for tests).</summary>
    internal long ReceiveQueueBytes => budget.Held;

    /// <summary>Called on the receive thread after each read has been cut into frames, with its byte count.</summary>
    internal Action<int>? onReceived;

    /// <summary>Called on the relay thread after each pair reaches <see cref="MessageQueue"/>; lets a waiter wake.</summary>
    internal Action? onRelayed;

    /// <summary>The newest connection's thread (for tests).</summary>
    internal Thread? ReceiveThread => lastReader;

    internal bool ThreadsAlive => (msgSendThread?.IsAlive ?? false) || (msgAnalysisThread?.IsAlive ?? false) ||
                                  (lastReader?.IsAlive ?? false);

    internal int Generation
    {
        get { lock (lockObj) return generation; }
    }

    private sealed class Connection(int generation, TcpClient tcp, FrameAssembler assembler)
    {
        public readonly int Generation = generation;
        public readonly TcpClient Tcp = tcp;
        public readonly FrameAssembler Assembler = assembler;
        // One per connection, reused for all its reads: a late read of an old connection cannot scribble on a new one's.
        public readonly byte[] byteBuffer = new byte[MAX_READ];
        public NetworkStream? Stream;
        public bool Ready;
        // The unfinished frame the time-out check last saw, and since when; the checking thread's own.
        public long watchedFrame;
        public double watchedSince;

        public void CloseQuietly()
        {
            try { Stream?.Close(); } catch { /* closing errors are ignored */ }
            try { Tcp.Client?.Close(); } catch { }
            try { Tcp.Close(); } catch { }
        }
    }
}
