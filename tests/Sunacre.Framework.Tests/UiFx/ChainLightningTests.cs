/*
 * Checks the points that UVChainLightning writes into the LineRenderer on the same object. The
 * bolt runs from start to target and is split at its midpoints with a random shift that halves
 * each round, until the shift falls below detail. Each test sets up a bolt, steps the player and
 * reads the points back from the line.
 */
using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.UiFx;

public sealed class ChainLightningTests
{
    private readonly HeadlessPlayer player = new(frameStep: 0.1f);

    private static (UVChainLightning Bolt, LineRenderer Line) NewBolt(Action<UVChainLightning>? set = null)
    {
        var o = new SceneObject("bolt");
        var line = o.AddComponent<LineRenderer>();
        var bolt = o.AddComponent<UVChainLightning>();
        // A fixed seed makes the jitter the same on each run.
        bolt.random = new Random(3);
        // Runs after the component is attached but before the first step, so the first bolt
        // already uses these values.
        set?.Invoke(bolt);
        return (bolt, line);
    }

    private static Vector3[] Points(LineRenderer line)
    {
        var points = new Vector3[line.PositionCount];
        line.GetPositions(points);
        return points;
    }

    [Fact]
    public void Defaults_Give17Points_FromStartToTarget_JitteredWithinTheAmplitude()
    {
        var from = new SceneObject("from").Transform;
        var to = new SceneObject("to").Transform;
        from.LocalPosition = new Vector3(0, 0, 0);
        to.LocalPosition = new Vector3(160, 0, 0);
        var (bolt, line) = NewBolt(b => { b.start = from; b.target = to; b.yOffset = 2; });
        Assert.Same(line, bolt._lineRender);
        player.Step();

        var p = Points(line);
        // 17 points are 16 segments, the result of four rounds of splitting in two.
        Assert.Equal(17, p.Length);
        Assert.Equal(new Vector3(0, 2, 0), p[0]);
        Assert.Equal(new Vector3(160, 2, 0), p[16]);
        // The middle point moves at most half the first amplitude; the sum of all jitters is below the first amplitude.
        Assert.InRange(p[8].X, 80 - 7.5f, 80 + 7.5f);
        // The shifts add up to at most 7.5 + 3.75 + 1.875 + 0.9375 = 14.0625, around the offset of
        // 2.
        Assert.All(p, q => Assert.InRange(q.Y, 2 - 15f, 2 + 15f));
        Assert.Equal(16, p.Skip(1).Select(q => q.X).Distinct().Count());

        player.Step();
        Assert.NotEqual(p, Points(line));
    }

    [Fact]
    public void NoEndPoints_CollapseAroundTheOrigin()
    {
        var (_, line) = NewBolt();
        player.Step();
        var p = Points(line);
        Assert.Equal(17, p.Length);
        Assert.Equal(Vector3.Zero, p[0]);
        Assert.Equal(Vector3.Zero, p[16]);
        Assert.Contains(p, q => q != Vector3.Zero);
        // The bound is 27. Three axes of at most 14.0625 each give a length of about 24.4.
        Assert.All(p, q => Assert.True(q.Length() < 15 * 1.8f));
    }

    [Fact]
    public void DetailAboveDisplacement_GivesAStraightTwoPointLine()
    {
        var to = new SceneObject("to").Transform;
        to.LocalPosition = new Vector3(5, 6, 7);
        // The detail of 20 is above the first displacement of 15, so no split happens and the two
        // ends remain.
        var (_, line) = NewBolt(b => { b.detail = 20; b.target = to; });
        player.Step();
        Assert.Equal([Vector3.Zero, new Vector3(5, 6, 7)], Points(line));
    }

    [Fact]
    public void TimeScaleZero_KeepsTheLastBolt()
    {
        var (_, line) = NewBolt();
        player.Step();
        var before = Points(line);
        Time.TimeScale = 0;
        // A running bolt changes with each step, so equal points after three frames show that it
        // pauses with game time.
        player.RunFrames(3);
        Assert.Equal(before, Points(line));
    }

    [Fact]
    public void ZeroDetail_IsBounded()
    {
        var (_, line) = NewBolt(b => b.detail = 0);
        player.Step();
        // 65537 is 2^16 + 1: splitting stops after sixteen rounds, although halving does not bring
        // the displacement below a detail of 0.
        Assert.Equal(65537, line.PositionCount);
    }
}
