using ZrLogic;

namespace Sunacre.Bench;

/// <summary>
/// One frame pass of the event bus with 1,000 frame events against a plain loop over 1,000 delegates.
/// Goal: 0 bytes per pass in steady state and within 2x of the plain loop.
/// </summary>
[Bench("events")]
public static class EventBench
{
    private const int Events = 1_000;

    private sealed class Sink
    {
        public long Calls;
        public void Handle(object?[] args) => Calls += args.Length + 1;
    }

    public static int Run()
    {
        var bus = new ZrGameEvent();
        var plain = new List<ZrGameEventHandler>(Events);
        var sinks = new Sink[Events];
        for (var i = 0; i < Events; i++)
        {
            sinks[i] = new Sink();
            // Most run forever; some count down from far away, as scripts' timers-by-frame do.
            bus.AddUpdateEvent(sinks[i].Handle, i % 10 == 0 ? 1_000_000 : -1);
            plain.Add(sinks[i].Handle);
        }
        object?[] empty = [];

        var (subject, peer) = Bench.Compare(() => bus.UpdateEvent(), () =>
        {
            for (var i = 0; i < plain.Count; i++) plain[i](empty);
        });
        return Bench.Report($"event frame pass, {Events} frame events", subject, peer);
    }
}
