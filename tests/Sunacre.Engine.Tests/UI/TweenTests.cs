/*
 * Tweens and easing curves are tested on a headless player whose clock moves only when a test runs
 * frames, so each expected value follows from frame count times 0.1 s. Most tests start a tween,
 * run frames and compare what its callback put into values or a journal. The curve functions are
 * also called directly, without a player clock, and the allocation test drives the tween system's
 * pass by hand.
 */
namespace Sunacre.Engine.Tests.UI;

public class TweenTests
{
    private readonly HeadlessPlayer player = UiScene.NewPlayer(); // 0.1 s frames
    private readonly List<float> values = [];

    [Theory]
    [InlineData(Ease.Linear, new[] { 10f, 12.5f, 15f, 17.5f, 20f })]
    [InlineData(Ease.InQuad, new[] { 10f, 10.625f, 12.5f, 15.625f, 20f })]
    [InlineData(Ease.OutQuad, new[] { 10f, 14.375f, 17.5f, 19.375f, 20f })]
    [InlineData(Ease.InCubic, new[] { 10f, 10.15625f, 11.25f, 14.21875f, 20f })]
    [InlineData(Ease.OutCubic, new[] { 10f, 15.78125f, 18.75f, 19.84375f, 20f })]
    [InlineData(Ease.InOutQuad, new[] { 10f, 11.25f, 15f, 18.75f, 20f })]
    public void Values_AtEachFrame_FollowTheCurve_EndExactly(Ease ease, float[] expected)
    {
        // 0.4 s over 0.1 s frames: fractions 0.25, 0.5, 0.75, 1 after frames 1..4; nothing before the first frame.
        var t = Tweens.To(values.Add, 10, 20, 0.4f).SetEase(ease);
        Assert.Empty(values);
        player.RunFrames(4);
        // expected[0] is the start value, which no callback delivers, so it is sliced off. For
        // InQuad the first frame gives 10 + 10 * 0.25 * 0.25 = 10.625.
        Assert.Equal(expected[1..], values, new Near());
        Assert.True(t.IsComplete);
        player.RunFrames(2);
        Assert.Equal(4, values.Count);
        Assert.Equal(20f, values[^1]); // exactly the end value
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Evaluate_EveryCurve_StartsAtZeroEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 2f), 5); // clamped
    }

    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]   // dips below the start
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]   // overshoots the end
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Evaluate_MidPoints(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void OnComplete_OnceAfterTheLastUpdate_KillStopsEverything_KillCompleteJumpsToTheEnd()
    {
        var journal = new List<string>();
        Tweens.To(v => journal.Add("u" + v), 0, 1, 0.2f).SetEase(Ease.Linear).OnComplete(() => journal.Add("done"));
        player.RunFrames(4);
        // The 0.2 s tween takes two of the four frames; the other two must add neither an update
        // nor a second "done".
        Assert.Equal(["u0.5", "u1", "done"], journal);

        var killed = Tweens.To(values.Add, 0, 1, 1f).OnComplete(() => journal.Add("never"));
        player.Step();
        killed.Kill();
        // 20 frames are 2 s, twice the duration, so a tween that was still alive would have
        // updated and completed by now.
        player.RunFrames(20);
        Assert.Single(values);
        Assert.DoesNotContain("never", journal);

        var jumped = Tweens.To(values.Add, 0, 7, 1f).OnComplete(() => journal.Add("jumped"));
        // No frame runs after this tween is made, so the end value and the completion callback
        // must both come from within Kill.
        jumped.Kill(complete: true);
        Assert.Equal(7f, values[^1]);
        Assert.Equal("jumped", journal[^1]);
    }

    [Fact]
    public void TimeScaleZero_HoldsScaledTweens_UnscaledOnesRun()
    {
        var scaled = Tweens.To(null, 0, 1, 0.5f);
        var unscaled = Tweens.To(null, 0, 1, 0.5f).SetIgnoreTimeScale();
        Time.TimeScale = 0;
        // Five frames make exactly the 0.5 s the unscaled tween needs. TimeScale is static, so it
        // is put back even when a frame throws.
        try { player.RunFrames(5); }
        finally { Time.TimeScale = 1; }
        Assert.Equal(0f, scaled.Elapsed);
        Assert.True(unscaled.IsComplete);
    }

    [Fact]
    public void ZeroDuration_EndsOnTheFirstFrame_AndAThrowingCallbackEndsOnlyItsTween()
    {
        var zero = Tweens.To(values.Add, 3, 9, 0);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var bad = Tweens.To(_ => throw new InvalidOperationException("boom"), 0, 1, 1);
            var good = Tweens.To(null, 0, 1, 0.3f);
            player.Step();
            // With no duration the start value 3 is never reported, only the end value.
            Assert.Equal([9f], values);
            Assert.True(zero.IsComplete);
            Assert.True(bad.IsKilled);
            player.RunFrames(3);
            Assert.True(good.IsComplete);
            Assert.Contains(log.Lines, l => l.Contains("boom"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void SystemPass_SteadyState_AllocatesNothing()
    {
        var sum = 0f;
        Action<float> add = v => sum += v;
        // 1000 s far outlasts the passes below, so all 50 tweens stay active and no completion
        // work enters the measurement. They share one delegate, made beforehand.
        for (var i = 0; i < 50; i++) Tweens.To(add, 0, 1, 1000f);
        IFrameSystem system = TweenSystem.ForCurrentPlayer();
        // One-time allocations of the first pass happen here, before the byte counter is read.
        player.Step(); // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) system.EarlyFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, TweenSystem.ForCurrentPlayer().ActiveCount);
    }

    [Fact]
    public void NewPlayer_GetsItsOwnSystem()
    {
        var first = TweenSystem.ForCurrentPlayer();
        // Constructing a player makes it the current one, which is why ForCurrentPlayer answers
        // differently afterwards.
        var next = new HeadlessPlayer();
        Assert.NotSame(first, TweenSystem.ForCurrentPlayer());
        Assert.Same(TweenSystem.ForCurrentPlayer(), next.GetSystem<TweenSystem>());
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that Equals treats as equal must share a hash code, and a tolerance allows no
        /// finer one than a constant.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
