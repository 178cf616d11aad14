/*
 * Runs a connection as one sequential loop: RunAsync reads an 8-byte header and its body, Handle
 * sends the reply that Answer builds or the error it throws, and only then is the next frame read.
 * The login state belongs to that loop. The time of the last request and the closed flag are
 * shared with the server's idle sweep and its stop, so they go through Interlocked or Volatile.
 * Close may come from either side, and disposing the stream is what breaks off a pending read.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using ZrLogic;

namespace Sunacre.DevServer;

/// <summary>
/// One connection of the game server: reads frames, answers each request in order, and remembers when it last
/// got a whole request, so that the server can close it when it has been idle too long.
/// </summary>
internal sealed class GameSession(GameServer server, Socket socket, GameStore store)
{
    /// <summary>
    /// The stream owns the socket, so disposing the stream in Close also closes the connection.
    /// </summary>
    private readonly NetworkStream stream = new(socket, ownsSocket: true);
    /// <summary>
    /// 0 until Login succeeds; RequirePlayer and the closing log line rely on that.
    /// </summary>
    private long playerId;
    /// <summary>
    /// Starts at the connection time, so a peer that never sends a whole request still becomes
    /// idle.
    /// </summary>
    private long lastRequest = server.Clock();
    private readonly long opened = server.Clock();
    /// <summary>
    /// Taken while the socket is open, because the closing line is written after Close, when the
    /// address can no longer be read.
    /// </summary>
    private readonly string peer = Peer(socket);
    private int requests;
    private string ending = "closed by the client";
    private int closed;
    /// <summary>
    /// Already completed at first, so Stop can wait on a session that is listed but has not been
    /// given its real task yet.
    /// </summary>
    public Task Run = Task.CompletedTask;

    /// <summary>The server clock's time of the last whole request (or of the connection).</summary>
    public long LastRequest => Interlocked.Read(ref lastRequest);

    /// <summary>Closes the connection; true for the call that closed it.</summary>
    public bool Close()
    {
        // The exchange lets one caller win; SweepIdle counts and logs a session only when it gets
        // true.
        if (Interlocked.Exchange(ref closed, 1) == 1) return false;
        try { stream.Dispose(); } catch { }
        return true;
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
                // The length is unsigned, so FF FF FF FF reads as 4294967295 and not as -1. The
                // test must stay ahead of the allocation below, or a peer could choose how much
                // memory is taken.
                if (length > server.MaxFrameLength)
                {
                    // The rest of the stream cannot be framed any more: say why, then hang up.
                    await SendError(GameError.TooLarge, msgId, $"frame length {length} is above the bound of {server.MaxFrameLength}", ct);
                    server.SessionWarnings.Warn($"session closed: frame length {length} above the bound");
                    ending = "closed: frame too long";
                    break;
                }
                var body = new byte[length];
                if (!await ReadFull(body, ct)) break;
                // Only a whole request counts as activity: a peer dribbling bytes is idle all the same.
                Interlocked.Exchange(ref lastRequest, server.Clock());
                requests++;
                // Awaited before the next read, which keeps replies in request order and leaves
                // one writer on the stream.
                await Handle(msgId, body, ct);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The peer went away, the server is stopping, or the idle sweep closed the connection.
            ending = ct.IsCancellationRequested ? "closed: server stopping" : Volatile.Read(ref closed) == 1 ? "closed by the server" : "lost";
        }
        finally
        {
            // Does nothing when the sweep or Stop has closed the connection already.
            Close();
            // One line per connection, when it ends.
            var seconds = (server.Clock() - opened) / 1000.0;
            var who = playerId != 0 ? $", player {playerId}" : "";
            server.ConnectionLines.Warn(FormattableString.Invariant($"connection {peer}{who}: {requests} request{(requests == 1 ? "" : "s")} in {seconds:0.0} s, {ending}"));
        }
    }

    private static string Peer(Socket socket)
    {
        try { return socket.RemoteEndPoint?.ToString() ?? "?"; }
        catch (SocketException) { return "?"; }
        catch (ObjectDisposedException) { return "?"; }
    }

    private async Task<bool> ReadFull(byte[] buffer, CancellationToken ct)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            // TCP may split a frame anywhere: a header can arrive as 3 bytes and then 5, so
            // reading goes on from got until the buffer is full.
            var n = await stream.ReadAsync(buffer.AsMemory(got), ct).ConfigureAwait(false);
            // The peer has ended its side; a partly received frame is dropped unanswered.
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// Exceptions from Answer become Error messages and the session goes on. The sends stand
    /// outside the try, so a broken connection reaches RunAsync and ends the loop.
    /// </summary>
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
            // The full exception goes to the log only; the client gets a fixed text.
            server.RequestFailures.Warn($"request {msgId} failed: {e}");
            await SendError(GameError.ServerError, msgId, "server error", ct);
            return;
        }
        await Send(replyId, reply.ToBytes(), ct);
    }

    /// <summary>
    /// Each layout is checked to its end before the store is touched, so a malformed body changes
    /// nothing, and it is reported as BadBody even when nobody is logged in.
    /// </summary>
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
                // A session keeps its first player; a second login is refused before it reaches
                // the store.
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
                // The count goes before the bytes, the same layout that ReadBytes expects in
                // SaveFarm.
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
                // A null from the store is reported as a revision conflict, and the client has to
                // load again before saving.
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
                // This bound is lower than the default frame bound, so an echo of 65537 bytes gets
                // an error while the session stays open.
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
        // The cut keeps the text well within a 2-byte count: 1000 characters are at most 3000
        // bytes of UTF-8.
        w.WriteString(text.Length > 1000 ? text[..1000] : text);
        return Send(GameMsg.Error, w.ToBytes(), ct);
    }

    private async Task Send(int msgId, byte[] body, CancellationToken ct)
    {
        // Header and body go out in one write. The length field leaves out the header: a 4-byte
        // SaveResult body makes a 12-byte frame announcing 4.
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), msgId);
        body.CopyTo(frame, 8);
        await stream.WriteAsync(frame, ct).ConfigureAwait(false);
    }
}

/// <summary>
/// Thrown by Answer and RequirePlayer to refuse a request; Handle sends its code and message to the
/// client, so the message must suit the client's eyes.
/// </summary>
internal sealed class RequestException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}
