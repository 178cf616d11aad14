using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Bench;

/// <summary>
/// One fixed step of the timer manager with 10,000 timers, all due every step, against a behaviour that calls
/// 10,000 delegates from a list in its fixed step. Both run in a headless frame of exactly one fixed step, so
/// the frame's own cost is on both sides. Goal: 0 bytes per step in steady state and within 2x of the peer.
/// </summary>
[Bench("timers")]
public static class TimerBench
{
    private const int Timers = 10_000;

    private sealed class Sink
    {
        public long Calls;
        public void Tick() => Calls++;
    }

    private sealed class PlainLoop : Behaviour
    {
        public readonly List<Action> Actions = new(Timers);
        protected override void OnFixedStep()
        {
            for (var i = 0; i < Actions.Count; i++) Actions[i]();
        }
    }

    public static int Run()
    {
        var sinks = new Sink[Timers];
        for (var i = 0; i < Timers; i++) sinks[i] = new Sink();

        var timerPlayer = new HeadlessPlayer(frameStep: 0.02f);
        var timers = ZrTimerManager.Instance;
        for (var i = 0; i < Timers; i++) timers.OnTimeInvoke(0.0001f, sinks[i].Tick, true, false);
        timerPlayer.RunFrames(10);
        // One player is current at a time, so the sides run one after the other, each warmed the same way.
        var subject = Bench.Measure(() => timerPlayer.Step(), passes: 200);

        var peerPlayer = new HeadlessPlayer(frameStep: 0.02f);
        var loop = new SceneObject("PlainLoop").AddComponent<PlainLoop>();
        for (var i = 0; i < Timers; i++) loop.Actions.Add(sinks[i].Tick);
        peerPlayer.RunFrames(10);
        var peer = Bench.Measure(() => peerPlayer.Step(), passes: 200);

        if (sinks[0].Calls == 0) throw new InvalidOperationException("the timers never fired");
        return Bench.Report($"timer step, {Timers} timers", subject, peer);
    }
}
