/*
 * Tests how ZrSimpleDispatcher passes a buffer to its processors and fires time-outs, and how the
 * ZrSerialization wrappers survive a trip through JSON. The dispatcher tests register delegates
 * that record their calls, then call Process or TimeOutHandle directly.
 */
using System.Text.Json;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Net;

public class ZrSimpleDispatcherTests
{
    [Fact]
    public void Process_CallsProcessorsInOrderOnce_ThrowingProcessorLogsAndReturnsFalse()
    {
        using var logs = new LogCapture();
        var d = new ZrSimpleDispatcher();
        // The result is true here, where nothing was registered, and false at the end for a
        // registered processor, so it must not be read as "found and removed".
        Assert.True(d.RemoveMsgEventProcessor(_ => { }));
        Assert.True(d.Process(new ZrByteBuffer([1])));

        var seen = new List<string>();
        Action<ZrByteBuffer> a = b => seen.Add("a" + b.ReadByte());
        Action<ZrByteBuffer> bad = _ => throw new InvalidDataException("short body");
        d.AddMsgEventProcessor(a);
        // Adding the same delegate again has no effect: "a5" is recorded once, not twice.
        d.AddMsgEventProcessor(a);
        d.AddMsgEventProcessor(b => seen.Add("b"));
        Assert.True(d.Process(new ZrByteBuffer([5])));
        Assert.Equal(["a5", "b"], seen);

        d.AddMsgEventProcessor(bad);
        Assert.False(d.Process(new ZrByteBuffer([6])));
        Assert.Contains(logs.Errors, e => e.Text == "Failed to parse network message : short body");
        Assert.False(d.RemoveMsgEventProcessor(bad));
    }

    [Fact]
    public void TimeOutHandle_FiresOnceAfterTheRealTimeDeadline()
    {
        var player = new HeadlessPlayer();
        var d = new ZrSimpleDispatcher();
        var fired = 0;
        // The deadline is 1 s. At 0.5 s nothing is due, at 1.1 s it fires, and the second
        // TimeOutHandle call shows that it does not fire again.
        d.AddMsgEventProcessor(_ => { }, 1f, () => fired++);
        player.Step(0.5f);
        d.TimeOutHandle();
        Assert.Equal(0, fired);
        player.Step(0.6f);
        d.TimeOutHandle();
        d.TimeOutHandle();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Serialization_MapRoundTrips_UnevenStoredListsPairUpToTheShorter_ListIsUnderTarget()
    {
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        var json = JsonSerializer.Serialize(new ZrSerialization<string, int>(map));
        var back = JsonSerializer.Deserialize<ZrSerialization<string, int>>(json)!.ToDictionary();
        Assert.Equal(map, back);

        // "z" has no value to pair with and is dropped without an error.
        var uneven = JsonSerializer.Deserialize<ZrSerialization<string, int>>("""{"keys":["x","y","z"],"values":[7,8]}""")!;
        Assert.Equal(new Dictionary<string, int> { ["x"] = 7, ["y"] = 8 }, uneven.ToDictionary());
        // A repeated key fails inside Deserialize itself, before ToDictionary is ever called.
        Assert.Throws<ArgumentException>(() =>
            JsonSerializer.Deserialize<ZrSerialization<string, int>>("""{"keys":["x","x"],"values":[1,2]}"""));

        var list = JsonSerializer.Serialize(new ZrSerialization<string>(["1.0.0", "1.0.1"]));
        Assert.Equal("""{"target":["1.0.0","1.0.1"]}""", list);
        Assert.Equal(["1.0.0", "1.0.1"], JsonSerializer.Deserialize<ZrSerialization<string>>(list)!.ToList());
    }
}
