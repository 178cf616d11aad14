namespace Sunacre.DevServer;

/// <summary>
/// Message ids of the sample game's server protocol. Bodies use the byte-buffer encodings (integers
/// little-endian, strings with a 2-byte count, byte fields as a 4-byte count then the bytes); docs/protocol.md
/// lists every layout.
/// </summary>
public static class GameMsg
{
    public const int Login = 1001;        // C→S string deviceId
    public const int LoginResult = 1002;  // S→C long playerId, byte isNew, long serverTimeMs
    public const int LoadFarm = 1003;     // C→S (empty)
    public const int FarmState = 1004;    // S→C int revision, bytes data
    public const int SaveFarm = 1005;     // C→S int baseRevision, bytes data
    public const int SaveResult = 1006;   // S→C int revision
    public const int ServerTime = 1007;   // C→S (empty)
    public const int ServerTimeResult = 1008; // S→C long serverTimeMs
    public const int Echo = 1009;         // C→S any bytes
    public const int EchoReply = 1010;    // S→C the same bytes
    public const int Error = 1099;        // S→C int code, int requestMsgId, string text
}

/// <summary>Codes of the <see cref="GameMsg.Error"/> message.</summary>
public static class GameError
{
    public const int BadBody = 1;
    public const int UnknownMessage = 2;
    public const int NotLoggedIn = 3;
    public const int RevisionConflict = 4;
    public const int TooLarge = 5;
    public const int ServerError = 6;
    public const int BadDeviceId = 7;
}

public static class GameLimits
{
    public const int MaxDeviceIdBytes = 128;
    public const int MaxFarmBytes = 256 * 1024;
    public const int MaxEchoBytes = 64 * 1024;
    /// <summary>Default frame bound of the server: well above its largest request, far below the client's.</summary>
    public const long DefaultMaxFrameLength = 1024 * 1024;
    /// <summary>Default cap of connections served at once.</summary>
    public const int DefaultMaxConnections = 256;
    /// <summary>Default time a session may go without a whole request; the sample game sends one on each player action.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromMinutes(5);
}

/// <summary>A request body that does not match its layout.</summary>
public sealed class BadBodyException(string message) : Exception(message);

/// <summary>
/// Strict reader of request bodies: every field must be whole and the body must end exactly after the last,
/// unlike the lenient reader the scripts use.
/// </summary>
internal ref struct StrictBody(ReadOnlySpan<byte> body)
{
    private readonly ReadOnlySpan<byte> span = body;
    private int pos;

    private ReadOnlySpan<byte> Take(int n, string field)
    {
        if (n < 0 || span.Length - pos < n)
            throw new BadBodyException($"{field}: needs {n} bytes, {span.Length - pos} left");
        var s = span.Slice(pos, n);
        pos += n;
        return s;
    }

    public int ReadInt(string field) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4, field));

    public string ReadString(string field, int maxBytes)
    {
        int n = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(Take(2, field));
        if (n > maxBytes) throw new BadBodyException($"{field}: {n} bytes, at most {maxBytes}");
        var bytes = Take(n, field);
        try { return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { throw new BadBodyException($"{field}: not UTF-8"); }
    }

    public byte[] ReadBytes(string field, int maxBytes)
    {
        var n = ReadInt(field);
        if (n < 0 || n > maxBytes) throw new BadBodyException($"{field}: count {n}, allowed 0 to {maxBytes}");
        return Take(n, field).ToArray();
    }

    public void End(string message)
    {
        if (pos != span.Length) throw new BadBodyException($"{message}: {span.Length - pos} bytes after the last field");
    }
}
