/*
 * Checks the particle simulation: how many particles live at a given time, where they are, how
 * they are scaled and what bad settings do. NewSystem creates a system with a fixed seed and a
 * closed cone. A test then lets the player run frames or calls Emit or Simulate, and compares
 * counts and placements with numbers worked out from rate, lifetime and speed. Warnings are
 * gathered by a sink on the static Log, which Dispose removes.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.1 s, so ten frames are one second unless a test passes its own step to
    /// RunFrames.
    /// </summary>
    private readonly HeadlessPlayer player = new(frameStep: 0.1f);
    private readonly List<string> log = [];
    private readonly ILogSink sink;

    public ParticleSystemTests()
    {
        sink = new Assets.ListSink(log);
        Log.AddSink(sink);
    }

    public void Dispose() => Log.RemoveSink(sink);

    /// <summary>
    /// The callback runs after the seed and angle are set, so a test can override either. With an
    /// angle of 0, particles leave straight along the emitter's up direction.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem>? set = null, string name = "fx")
    {
        var o = new SceneObject(name);
        var ps = o.AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.ShapeAngle = 0;
        set?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void Rate_Lifetime_AndDuration_CountTheParticles()
    {
        var ps = NewSystem(p => { p.RateOverTime = 10; p.StartLifetime = 1; p.Duration = 2; p.Loop = false; });
        // The system plays as soon as it is added, with no call to Play.
        Assert.True(ps.IsPlaying);
        player.RunFrames(5); // 0.5 s at 10 a second
        Assert.Equal(5, ps.ParticleCount);
        player.RunFrames(10); // at 1.5 s: the first half second's particles have died
        Assert.Equal(10, ps.ParticleCount);
        player.RunFrames(16); // the duration ended at 2 s, the last ones died by 3 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        player.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Loop_GoesOnPastTheDuration_AndStopLetsParticlesPlayOut()
    {
        var ps = NewSystem(p => { p.RateOverTime = 10; p.StartLifetime = 0.5f; p.Duration = 1; });
        player.RunFrames(30);
        // Looping carries on after the 1 s duration, and the count settles at rate times lifetime:
        // 10 x 0.5 = 5.
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        player.RunFrames(2);
        // In 0.2 s two of the five particles reach their lifetime and no new ones replace them.
        Assert.Equal(3, ps.ParticleCount);
        player.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        player.RunFrames(2);
        Assert.Equal(2, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void StartValues_AndGravity_MoveTheParticles()
    {
        var ps = NewSystem(p =>
        {
            p.RateOverTime = 0; p.StartSpeed = 4; p.StartSize = 2; p.StartColor = Color.Red; p.GravityModifier = 1;
            p.StartLifetime = 10;
        });
        ps.Transform.LocalPosition = new Vector3(100, 50, 0);
        ps.Emit(1);
        player.RunFrames(10); // one second: v = 4 - 9.81, y = 4 - 9.81 / 2
        var (pos, size, color) = ps.Placement(0);
        Assert.Equal(100f, pos.X, 3);
        // The position is checked to one decimal, 50 + 4 - 4.905 = 49.095, and the velocity below
        // to three.
        Assert.Equal(50 + 4 - 9.81f / 2, pos.Y, 1);
        Assert.Equal(2f, size);
        Assert.Equal(Color.Red, color);
        Assert.Equal(4 - 9.81f, ps.GetParticle(0).Velocity.Y, 3);
    }

    [Fact]
    public void Rotation_TurnsTheEmissionCone()
    {
        var ps = NewSystem(p => { p.RateOverTime = 0; p.StartSpeed = 3; p.StartLifetime = 10; });
        // A quarter turn about z takes up to left, so a speed of 3 becomes (-3, 0). No frame runs
        // in between, so Emit itself must use the rotation.
        ps.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        ps.Emit(1);
        var v = ps.GetParticle(0).Velocity;
        Assert.Equal(-3f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
    }

    [Fact]
    public void SimulationSpace_LocalParticlesFollowTheEmitter_WorldOnesStay()
    {
        var local = NewSystem(p => { p.RateOverTime = 0; p.StartSpeed = 0; p.StartLifetime = 10; });
        var world = NewSystem(p => { p.RateOverTime = 0; p.StartSpeed = 0; p.StartLifetime = 10; p.SimulationSpace = ParticleSpace.World; });
        local.Emit(1);
        world.Emit(1);
        // Both emitters move after emitting. Local particles are placed relative to the emitter
        // and appear at 30, while world ones keep their birth position at 0.
        local.Transform.LocalPosition = world.Transform.LocalPosition = new Vector3(30, 0, 0);
        player.Step();
        Assert.Equal(30f, local.Placement(0).Position.X);
        Assert.Equal(0f, world.Placement(0).Position.X);
    }

    /// <summary>
    /// With parent scale 2, own scale 3, size 2 and speed 2 for one second, Local multiplies by 3
    /// and gives 6, Hierarchy by 2 x 3 and gives 12, and Shape leaves the size and the distance at
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(ParticleScaling.Local, 3f, 6f, 6f)]
    [InlineData(ParticleScaling.Hierarchy, 3f, 12f, 12f)]
    [InlineData(ParticleScaling.Shape, 3f, 2f, 2f)]
    public void ScalingMode_PicksTheScaleThatSizesAndMovesParticles(ParticleScaling mode, float _, float size, float height)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var ps = NewSystem(p => { p.RateOverTime = 0; p.StartSpeed = 2; p.StartSize = 2; p.StartLifetime = 10; p.ScalingMode = mode; });
        ps.Transform.SetParent(parent.Transform);
        ps.Transform.LocalScale = new Vector3(3, 3, 3);
        ps.Emit(1);
        // Four steps of 0.25 s make the one second the expected heights assume.
        player.RunFrames(4, 0.25f);
        var placed = ps.Placement(0);
        Assert.Equal(size, placed.Size, 3);
        Assert.Equal(height, placed.Position.Y, 3);
    }

    [Fact]
    public void LifetimeCurves_ScaleSizeAndAlpha()
    {
        var ps = NewSystem(p =>
        {
            p.RateOverTime = 0; p.StartLifetime = 2; p.StartSize = 4;
            p.SizeOverLifetime = KeyframeCurve.Linear(0, 1, 1, 0);
            p.AlphaOverLifetime = KeyframeCurve.Linear(0, 1, 1, 0.5f);
        });
        ps.Emit(1);
        // Half a second is a quarter of the 2 s lifetime, so the size is 4 x 0.75 = 3 and the
        // alpha is 1 - 0.25 x 0.5 = 0.875.
        player.RunFrames(2, 0.25f);
        var (_, size, color) = ps.Placement(0);
        Assert.Equal(3f, size, 3);
        Assert.Equal(0.875f, color.A, 3);
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles()
    {
        Vector3[] Run()
        {
            _ = new HeadlessPlayer(frameStep: 0.1f);
            var ps = NewSystem(p => { p.ShapeAngle = 40; p.ShapeRadius = 3; p.RateOverTime = 20; p.RandomSeed = 1234; });
            new HeadlessPlayer(frameStep: 0.1f).RunFrames(0);
            // Time is advanced by hand, with no player frames: 5 x 0.1 s at 20 a second gives the
            // 10 particles checked below.
            for (var i = 0; i < 5; i++) ps.Simulate(0.1f);
            return Enumerable.Range(0, ps.ParticleCount).Select(i => ps.GetParticle(i).Position).ToArray();
        }
        var a = Run();
        Assert.Equal(10, a.Length);
        Assert.Equal(a, Run());
        // Without some spread, two equal runs would prove nothing about the random numbers.
        Assert.True(a.Select(p => p.X).Distinct().Count() > 5, "the cone and radius spread the particles");
    }

    [Fact]
    public void BadInput_IsBoundedWithOneWarningEach()
    {
        // This rate asks for a hundred million particles a frame. MaxParticles stops it at 500,
        // and the lifetime of 100 keeps any from dying meanwhile.
        var huge = NewSystem(p => { p.RateOverTime = 1e9f; p.MaxParticles = 500; p.StartLifetime = 100; }, "huge");
        player.RunFrames(3);
        Assert.Equal(500, huge.ParticleCount);

        var negative = NewSystem(p => { p.StartSize = -2; p.RateOverTime = 10; }, "negative");
        var lost = NewSystem(p => p.RateOverTime = 10, "lost");
        // With no valid position the system emits nothing, and ten frames still give one warning.
        lost.Transform.LocalPosition = new Vector3(float.NaN, 0, 0);
        // Infinity is refused at the setter, so the speed stays at its default of 5. The negative
        // size is accepted, but particles are born with size 0.
        negative.StartSpeed = float.PositiveInfinity;
        player.RunFrames(10);

        Assert.Equal(0, lost.ParticleCount);
        Assert.All(Enumerable.Range(0, negative.ParticleCount), i => Assert.Equal(0f, negative.GetParticle(i).StartSize));
        Assert.Equal(5f, negative.StartSpeed);
        // Messages name the object in quotes, which lets the checks tell the three systems apart
        // in one log.
        Assert.Single(log, l => l.Contains("'huge'") && l.Contains("bounded"));
        Assert.Single(log, l => l.Contains("'negative'") && l.Contains("start size -2"));
        Assert.Single(log, l => l.Contains("'negative'") && l.Contains("not a number"));
        Assert.Single(log, l => l.Contains("'lost'") && l.Contains("not a number"));
    }

    [Fact]
    public void TimeScaleZero_FreezesTheParticles_AndPauseHoldsThem()
    {
        var ps = NewSystem(p => p.RateOverTime = 10);
        player.RunFrames(3);
        var before = ps.GetParticle(0).Position;
        // The time scale is global to the engine. It goes back to 1 below so that the rest of the
        // test shows the effect of Pause alone.
        Time.TimeScale = 0;
        player.RunFrames(3);
        Assert.Equal(3, ps.ParticleCount);
        Assert.Equal(before, ps.GetParticle(0).Position);
        Time.TimeScale = 1;
        ps.Pause();
        player.RunFrames(3);
        Assert.Equal(before, ps.GetParticle(0).Position);
        ps.Play();
        player.Step();
        // One frame after Play adds one particle to the three from before, so time spent frozen or
        // paused is not made up.
        Assert.Equal(4, ps.ParticleCount);
    }
}
