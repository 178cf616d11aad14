/*
 * Gives tests a real GameServer and a client that speaks its wire format directly. A frame is an
 * 8-byte header, body length then message id as little-endian 32-bit numbers, followed by the
 * body. Login, Load and Save each send a request and take the next frame as its reply through
 * Expect. A reply left unread would therefore be taken for the answer to the following request.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using ZrLogic;

namespace Sunacre.DevServer.Tests;

/// <summary>A running server on a fresh database in a temporary folder.</summary>
internal sealed class TestServer : IDisposable
{
    public const long Now = 1_700_000_000_000;

    /// <param name="configure">Changes the server's settings before it starts.</param>
    public TestServer(string? dbPath = null, int port = 0, Action<GameServer>? configure = null)
    {
        Folder = dbPath is null ? Directory.CreateTempSubdirectory("sunacre-gs-").FullName : Path.GetDirectoryName(dbPath)!;
        DbPath = dbPath ?? Path.Combine(Folder, "game.db");
        Server = new GameServer(DbPath) { Clock = () => Now, MaxFrameLength = 300_000 };
        // Runs after the defaults above and before Start, so a test can replace the clock or the
        // frame limit.
        configure?.Invoke(Server);
        Port = Server.Start(port);
    }

    public string Folder { get; }
    public string DbPath { get; }
    public GameServer Server { get; }
    public int Port { get; }

    public RawClient Connect() => new(Port);

    /// <summary>
    /// The database file stays, so a second TestServer given the same path carries on with the
    /// stored players and farms.
    /// </summary>
    public void Dispose() => Server.Stop();
}

/// <summary>A plain socket speaking frames, with bounded reads.</summary>
internal sealed class RawClient : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    public RawClient(int port)
    {
        socket.Connect("127.0.0.1", port);
        socket.ReceiveTimeout = (int)Wait.TotalMilliseconds;
        socket.SendTimeout = (int)Wait.TotalMilliseconds;
    }

    /// <summary>
    /// Adds no header, so a test can send a partial or malformed frame.
    /// </summary>
    public void SendRaw(byte[] bytes) => socket.Send(bytes);

    public void ShutdownSend() => socket.Shutdown(SocketShutdown.Send);

    public void Send(int msgId, byte[] body)
    {
        var f = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(f, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), msgId);
        body.CopyTo(f, 8);
        socket.Send(f);
    }

    public void Send(int msgId, Action<ZrByteBuffer> write)
    {
        var b = new ZrByteBuffer();
        write(b);
        Send(msgId, b.ToBytes());
    }

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public (int id, ZrByteBuffer body)? Receive()
    {
        var head = ReadExactly(8);
        if (head is null) return null;
        // Null here means the connection ended right after a header, which is an error inside a
        // frame; a close before the header is a normal end and returns null above.
        var body = ReadExactly(BinaryPrimitives.ReadInt32LittleEndian(head)) ?? throw new EndOfStreamException("frame cut short");
        return (BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)), new ZrByteBuffer(body));
    }

    public ZrByteBuffer Expect(int msgId)
    {
        var f = Receive() ?? throw new EndOfStreamException("server closed the connection");
        // Reports an unexpected error reply by its content instead of a bare id mismatch. The
        // message's holes are evaluated left to right, which must match the field order in the
        // body: code, request id, text.
        if (f.id == GameMsg.Error && msgId != GameMsg.Error)
            Assert.Fail($"error {f.body.ReadInt()} for {f.body.ReadInt()}: {f.body.ReadString()}");
        Assert.Equal(msgId, f.id);
        return f.body;
    }

    /// <summary>The code of the next message, which must be an error about <paramref name="requestId"/>.</summary>
    public int ExpectError(int requestId)
    {
        var b = Expect(GameMsg.Error);
        var code = b.ReadInt();
        Assert.Equal(requestId, b.ReadInt());
        Assert.NotEmpty(b.ReadString());
        return code;
    }

    public long Login(string device, out bool isNew)
    {
        Send(GameMsg.Login, b => b.WriteString(device));
        var r = Expect(GameMsg.LoginResult);
        var id = r.ReadLong();
        isNew = r.ReadByte() == 1;
        Assert.Equal(TestServer.Now, r.ReadLong());
        return id;
    }

    public (int revision, byte[] data) Load()
    {
        Send(GameMsg.LoadFarm, []);
        var r = Expect(GameMsg.FarmState);
        return (r.ReadInt(), r.ReadBytes());
    }

    /// <summary>
    /// Separate from Save so that a caller can send a save and then expect an error instead of
    /// SaveResult.
    /// </summary>
    public void SendSave(int baseRevision, byte[] data) => Send(GameMsg.SaveFarm, b =>
    {
        b.WriteInt(baseRevision);
        b.WriteInt(data.Length);
        b.WriteBytes(data);
    });

    public int Save(int baseRevision, byte[] data)
    {
        SendSave(baseRevision, data);
        return Expect(GameMsg.SaveResult).ReadInt();
    }

    /// <summary>
    /// One Receive may return fewer bytes than asked, so this loops: 5 bytes and then 3 fill a
    /// header of 8. A close or reset before the first byte gives null, a later one throws. With n =
    /// 0, an empty body, it returns an empty array without touching the socket. A timeout is not
    /// caught and reaches the caller as a SocketException.
    /// </summary>
    private byte[]? ReadExactly(int n)
    {
        var buf = new byte[n];
        var got = 0;
        while (got < n)
        {
            int r;
            try { r = socket.Receive(buf, got, n - got, SocketFlags.None); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { r = 0; }
            if (r == 0)
            {
                if (got == 0) return null;
                throw new EndOfStreamException($"closed after {got} of {n} bytes");
            }
            got += r;
        }
        return buf;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public void Dispose() => socket.Dispose();
}
