using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using ZrLogic;

namespace Sunacre.DevServer;

/// <summary>
/// The development game server: TCP on loopback with the client's frame format (4-byte LE body length, 4-byte
/// LE message id, body), players and farms kept in SQLite. Every frame is checked (length bound, known id,
/// body layout); bad input gets an error message, or a disconnect when the stream cannot be trusted any more
/// (a length above the bound). One session's failure never touches another's state.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly string databasePath;
    private readonly ConcurrentDictionary<Session, byte> sessions = new();
    private GameStore? store;
    private TcpListener? listener;
    private CancellationTokenSource? stopping;
    private Task? acceptLoop;

    public GameServer(string databasePath)
    {
        this.databasePath = databasePath;
    }

    /// <summary>Bound of a request body's length; a longer announced frame ends the session.</summary>
    public long MaxFrameLength { get; set; } = GameLimits.DefaultMaxFrameLength;

    /// <summary>The Unix clock in milliseconds; tests fix it.</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Where the server's lines go; nowhere by default.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The bound port while running, else 0.</summary>
    public int Port { get; private set; }

    public int SessionCount => sessions.Count;

    /// <summary>Opens the store and listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port); returns the port.</summary>
    public int Start(int port = 0)
    {
        if (listener is not null) throw new InvalidOperationException("The game server is already running.");
        store = new GameStore(databasePath);
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            listener = l;
        }
        catch
        {
            store.Dispose();
            store = null;
            throw;
        }
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        stopping = new CancellationTokenSource();
        acceptLoop = AcceptLoop(listener, store, stopping.Token);
        return Port;
    }

    /// <summary>Stops listening, closes every session and the store; waits a bounded time for the sessions to end.</summary>
    public void Stop()
    {
        if (listener is null) return;
        stopping!.Cancel();
        listener.Stop();
        foreach (var s in sessions.Keys) s.Close();
        var tasks = sessions.Keys.Select(s => s.Run).Append(acceptLoop!).ToArray();
        try { Task.WaitAll(tasks, TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        sessions.Clear();
        store!.Dispose();
        store = null;
        listener = null;
        Port = 0;
        Log?.Invoke("Game server stopped");
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop(TcpListener l, GameStore st, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await l.AcceptSocketAsync(ct).ConfigureAwait(false); }
            catch (Exception) when (ct.IsCancellationRequested) { return; }
            catch (SocketException e)
            {
                Log?.Invoke("accept failed: " + e.Message);
                continue;
            }
            socket.NoDelay = true;
            var session = new Session(this, socket, st);
            sessions[session] = 0;
            session.Run = Task.Run(() => session.RunAsync(ct));
            _ = session.Run.ContinueWith(_ => sessions.TryRemove(session, out var _), TaskScheduler.Default);
        }
    }

    private sealed class Session(GameServer server, Socket socket, GameStore store)
    {
        private readonly NetworkStream stream = new(socket, ownsSocket: true);
        private long playerId;
        public Task Run = Task.CompletedTask;

        public void Close()
        {
            try { stream.Dispose(); } catch { }
        }

        public async Task RunAsync(CancellationToken ct)
        {
            var head = new byte[8];
            try
            {
                while (!ct.IsCancellationRequested)
                {
                    if (!await ReadFull(head, ct)) break;
                    var length = BinaryPrimitives.ReadUInt32LittleEndian(head);
                    var msgId = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
                    if (length > server.MaxFrameLength)
                    {
                        // The rest of the stream cannot be framed any more: say why, then hang up.
                        await SendError(GameError.TooLarge, msgId, $"frame length {length} is above the bound of {server.MaxFrameLength}", ct);
                        server.Log?.Invoke($"session closed: frame length {length} above the bound");
                        break;
                    }
                    var body = new byte[length];
                    if (!await ReadFull(body, ct)) break;
                    await Handle(msgId, body, ct);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The peer went away or the server is stopping.
            }
            finally
            {
                Close();
            }
        }

        private async Task<bool> ReadFull(byte[] buffer, CancellationToken ct)
        {
            var got = 0;
            while (got < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(got), ct).ConfigureAwait(false);
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        private async Task Handle(int msgId, byte[] body, CancellationToken ct)
        {
            ZrByteBuffer reply;
            int replyId;
            try
            {
                (replyId, reply) = Answer(msgId, body);
            }
            catch (BadBodyException e)
            {
                await SendError(GameError.BadBody, msgId, e.Message, ct);
                return;
            }
            catch (RequestException e)
            {
                await SendError(e.Code, msgId, e.Message, ct);
                return;
            }
            catch (Exception e)
            {
                server.Log?.Invoke($"request {msgId} failed: {e}");
                await SendError(GameError.ServerError, msgId, "server error", ct);
                return;
            }
            await Send(replyId, reply.ToBytes(), ct);
        }

        private (int, ZrByteBuffer) Answer(int msgId, byte[] body)
        {
            var r = new StrictBody(body);
            var w = new ZrByteBuffer();
            var now = server.Clock();
            switch (msgId)
            {
                case GameMsg.Login:
                {
                    var device = r.ReadString("deviceId", GameLimits.MaxDeviceIdBytes);
                    r.End("Login");
                    if (device.Length == 0 || device.Any(char.IsControl))
                        throw new RequestException(GameError.BadDeviceId, "deviceId must be 1 to 128 bytes without control characters");
                    if (playerId != 0) throw new RequestException(GameError.BadBody, "already logged in");
                    var (id, isNew) = store.Login(device, now);
                    playerId = id;
                    server.Log?.Invoke($"player {id} logged in ({(isNew ? "new" : "returning")})");
                    w.WriteLong(id);
                    w.WriteByte(isNew ? (byte)1 : (byte)0);
                    w.WriteLong(now);
                    return (GameMsg.LoginResult, w);
                }
                case GameMsg.LoadFarm:
                {
                    r.End("LoadFarm");
                    var (revision, data) = store.LoadFarm(RequirePlayer());
                    w.WriteInt(revision);
                    w.WriteInt(data.Length);
                    w.WriteBytes(data);
                    return (GameMsg.FarmState, w);
                }
                case GameMsg.SaveFarm:
                {
                    var baseRevision = r.ReadInt("baseRevision");
                    var data = r.ReadBytes("data", GameLimits.MaxFarmBytes);
                    r.End("SaveFarm");
                    if (baseRevision < 0) throw new BadBodyException("baseRevision: negative");
                    var saved = store.SaveFarm(RequirePlayer(), baseRevision, data, now)
                        ?? throw new RequestException(GameError.RevisionConflict, $"revision {baseRevision} is not the stored revision; load the farm again");
                    server.Log?.Invoke($"player {playerId} saved the farm: revision {saved}, {data.Length} bytes");
                    w.WriteInt(saved);
                    return (GameMsg.SaveResult, w);
                }
                case GameMsg.ServerTime:
                    r.End("ServerTime");
                    w.WriteLong(now);
                    return (GameMsg.ServerTimeResult, w);
                case GameMsg.Echo:
                    if (body.Length > GameLimits.MaxEchoBytes) throw new RequestException(GameError.TooLarge, $"echo body of {body.Length} bytes, at most {GameLimits.MaxEchoBytes}");
                    w.WriteBytes(body);
                    return (GameMsg.EchoReply, w);
                default:
                    throw new RequestException(GameError.UnknownMessage, $"unknown message id {msgId}");
            }
        }

        private long RequirePlayer() =>
            playerId != 0 ? playerId : throw new RequestException(GameError.NotLoggedIn, "log in first");

        private Task SendError(int code, int requestId, string text, CancellationToken ct)
        {
            var w = new ZrByteBuffer();
            w.WriteInt(code);
            w.WriteInt(requestId);
            w.WriteString(text.Length > 1000 ? text[..1000] : text);
            return Send(GameMsg.Error, w.ToBytes(), ct);
        }

        private async Task Send(int msgId, byte[] body, CancellationToken ct)
        {
            var frame = new byte[8 + body.Length];
            BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), msgId);
            body.CopyTo(frame, 8);
            await stream.WriteAsync(frame, ct).ConfigureAwait(false);
        }
    }

    private sealed class RequestException(int code, string message) : Exception(message)
    {
        public int Code { get; } = code;
    }
}
