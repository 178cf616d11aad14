/*
 * Plays the server side over a plain loopback listener, which accepts the game's connection,
 * leaves its login unanswered and sends 3000 copies of one frame in a single block. Frame and
 * ErrorBody build the bytes, Floods pairs each body with the warning it should cause, and Count
 * picks the number out of a repeat line. The test then runs the game's frames until the counts in
 * the log add up to the flood.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.DevServer.Tests.NetScript;

/// <summary>
/// The sample game against a server that floods it with messages it has to warn about: the log gets the first
/// warning and then a count once a second of the game's clock, and every message is counted.
/// </summary>
public sealed partial class HostileServerGameTests : IDisposable
{
    private const int Flood = 3000;

    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-hostile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The header is the body length and then the id, both little-endian 32-bit numbers. Id 4242
    /// with body 1, 2, 3 gives 03 00 00 00, 92 10 00 00, 01 02 03: 11 bytes, of which the length
    /// field counts only the last 3.
    /// </summary>
    private static byte[] Frame(int id, byte[] body)
    {
        var f = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(f, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), id);
        body.CopyTo(f, 8);
        return f;
    }

    private static byte[] ErrorBody(int code, int requestId, string text)
    {
        var b = new ZrByteBuffer();
        b.WriteInt(code);
        b.WriteInt(requestId);
        b.WriteString(text);
        return b.ToBytes();
    }

    public static TheoryData<string, int, byte[], string> Floods => new()
    {
        // name, message id and body sent over and over, the warning it makes
        { "messages without a handler", 4242, [1, 2, 3], "message 4242 (3 bytes) has no handler" },
        { "error answers", GameMsg.Error, ErrorBody(2, 4242, "no such message"), "Game server refused message 4242: error 2, no such message" },
    };

    [GeneratedRegex(@"\[(\d+) times? in the last")]
    private static partial Regex Count();

    [Theory, MemberData(nameof(Floods))]
    public async Task Flood_OfWarnings_FirstLineThenACountOnceASecond_AndEveryMessageIsCounted(string name, int msgId, byte[] body, string warning)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var world = new ScriptWorld(ScriptWorld.SampleGame, Path.Combine(folder, "data"));
            SampleGameTests.StartGame(world, ((IPEndPoint)listener.LocalEndpoint).Port);
            var accept = listener.AcceptSocketAsync();
            Assert.True(world.Player.RunUntilIo(() => accept.IsCompleted, ScriptWorld.Wait), name + ": the game did not connect");
            using var server = await accept;
            world.RunUntilLogged("Logging in with device");

            var frame = Frame(msgId, body);
            var stream = new byte[frame.Length * Flood];
            for (var i = 0; i < Flood; i++) frame.CopyTo(stream, i * frame.Length);
            var start = Time.RealtimeSinceStartup;
            server.Send(stream);

            List<string> Lines() => world.Warnings.Where(w => w.Contains(warning, StringComparison.Ordinal)).ToList();
            // A line with a repeat count stands for that many messages and a plain line for one,
            // so a first line plus repeat lines of 2000 and 999 give 3000.
            long Counted(List<string> lines) => lines.Sum(l => Count().Match(l) is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 1);
            Assert.True(world.Player.RunUntilIo(() => Counted(Lines()) >= Flood, ScriptWorld.Wait),
                $"{name}: {Counted(Lines())} of {Flood} counted");

            var lines = Lines();
            var elapsed = Time.RealtimeSinceStartup - start;
            // The wait above ends at Flood or more, so this equality is what catches messages
            // counted twice.
            Assert.Equal(Flood, Counted(lines));
            Assert.DoesNotMatch(Count(), lines[0]);
            // At least the first line and one repeat line; each whole second that passed allows
            // one more, so 1.4 s permits up to 3 lines.
            Assert.InRange(lines.Count, 2, 2 + (int)elapsed);
            Assert.Equal(lines.Count, world.Warnings.Count());
            Assert.True(ZrNetworkManager.Instance.IsConnected());
        }
        finally
        {
            listener.Stop();
        }
    }
}
