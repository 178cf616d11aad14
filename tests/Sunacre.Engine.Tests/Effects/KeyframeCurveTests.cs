/*
 * Checks how KeyframeCurve interpolates between keys, wraps outside them and keeps them in order,
 * and how a Template loads one into a particle system's field. The numeric tests compare Evaluate
 * with values worked out by hand. The tests that expect warnings attach a list sink to the static
 * Log and remove it in a finally block, so a failed assertion cannot leave it attached for other
 * tests.
 */
namespace Sunacre.Engine.Tests.Effects;

public sealed class KeyframeCurveTests
{
    /// <summary>
    /// The points lie on the line from 0 at time 0 to 10 at time 1. Outside the keys the nearest
    /// end value holds, so -3 gives 0 and 7 gives 10.
    /// </summary>
    public static TheoryData<string, float, float> Points => new()
    {
        // name, time, expected
        { "linear start", 0f, 0f },
        { "linear middle", 0.5f, 5f },
        { "linear end", 1f, 10f },
        { "clamped before", -3f, 0f },
        { "clamped after", 7f, 10f },
    };

    [Theory, MemberData(nameof(Points))]
    public void Linear_Evaluate_FollowsTheLine(string name, float time, float expected) =>
        Assert.True(MathF.Abs(KeyframeCurve.Linear(0, 0, 1, 10).Evaluate(time) - expected) < 1e-4f, name);

    [Fact]
    public void EaseInOut_IsFlatAtTheEnds_AndSymmetric()
    {
        // The curve lasts 2 seconds, so s is half the time: 0.5 gives s = 0.25 and a value of
        // 0.15625, and 1.5 mirrors it with 0.84375.
        var c = KeyframeCurve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0.5f, c.Evaluate(1), 4);
        // Hermite with flat ends is the smoothstep 3s^2 - 2s^3.
        Assert.Equal(3 * 0.0625f - 2 * 0.015625f, c.Evaluate(0.5f), 4);
        Assert.True(c.Evaluate(0.01f) < 0.001f);
        Assert.Equal(1 - c.Evaluate(0.5f), c.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Tangents_ShapeTheSegment_ScaledByItsLength()
    {
        // A slope of 1 per second at both keys over a 4-second segment from 0 to 4 is the straight line.
        var c = new KeyframeCurve(new Keyframe(0, 0, 1, 1), new Keyframe(4, 4, 1, 1));
        // Slopes are per second, so they must be multiplied by the segment's 4 seconds. Unscaled,
        // time 1 would give about 0.72 instead of 1.
        Assert.Equal(1f, c.Evaluate(1), 4);
        Assert.Equal(3f, c.Evaluate(3), 4);
    }

    [Theory]
    [InlineData(CurveWrap.Loop, 2.5f, 5f)]
    [InlineData(CurveWrap.Loop, -0.25f, 7.5f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 7.5f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 2.5f)]
    [InlineData(CurveWrap.Clamp, 9f, 10f)]
    public void Wrap_RepeatsOutsideTheKeys(CurveWrap wrap, float time, float expected)
    {
        var c = KeyframeCurve.Linear(0, 0, 1, 10);
        // Both sides are set because the cases fall before and after the keys. Loop takes -0.25 to
        // 0.75, which gives 7.5, and PingPong takes 2.25 to 0.25, which gives 2.5.
        c.PreWrap = c.PostWrap = wrap;
        Assert.Equal(expected, c.Evaluate(time), 3);
    }

    [Fact]
    public void Keys_StaySorted_ReplaceAtTheSameTime_AndRefuseNaN()
    {
        var log = new List<string>();
        var sink = new Assets.ListSink(log);
        Log.AddSink(sink);
        try
        {
            var c = new KeyframeCurve();
            // A curve with no keys evaluates to 0, and one with a single key gives that key's
            // value at any time.
            Assert.Equal(0f, c.Evaluate(3));
            c.AddKey(2, 20);
            Assert.Equal(20f, c.Evaluate(-1));
            c.AddKey(0, 0);
            c.AddKey(1, 99);
            // A key at an existing time replaces it, so 99 becomes 10 and the index returned is
            // the old one. A refused key returns -1.
            Assert.Equal(1, c.AddKey(1, 10));
            Assert.Equal(-1, c.AddKey(float.NaN, 3));
            Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
            Assert.Equal(10f, c.Keys[1].Value);
            Assert.Single(log, l => l.Contains("not a finite number"));
            // Moving a key sorts it again and returns its new index: the first key, now at time 5,
            // ends up last.
            Assert.Equal(2, c.MoveKey(0, new Keyframe(5, 50)));
            Assert.Equal([1f, 2f, 5f], c.Keys.Select(k => k.Time));
            // A time that is not a number gives the first key's value, here 10 from the key at
            // time 1.
            Assert.Equal(10f, c.Evaluate(float.NaN));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Template_SetsACurveField_AndCopiesGetTheirOwnKeys()
    {
        _ = new HeadlessPlayer();
        const string json = """
        { "name": "Fx", "components": [ { "type": "Sunacre.Engine.ParticleSystem", "fields": {
            "sizeOverLifetime": { "keys": [[0, 1], [1, 0, -1, -1]], "postWrap": "Loop" } } } ] }
        """;
        var fx = Template.Parse("Fx", json).Instantiate();
        var curve = fx.GetComponent<ParticleSystem>()!.SizeOverLifetime!;
        Assert.Equal(2, curve.Length);
        Assert.Equal(CurveWrap.Loop, curve.PostWrap);
        Assert.Equal(-1f, curve.Keys[1].InTangent);

        var copy = SceneObject.Instantiate(fx).GetComponent<ParticleSystem>()!.SizeOverLifetime!;
        // Instantiating must copy the curve itself. If both objects shared it, this key would show
        // up in the source too.
        copy.AddKey(0.5f, 3);
        Assert.Equal(2, curve.Length);
        Assert.Equal(3, copy.Length);

        var bad = """{ "name": "Fx", "components": [ { "type": "Sunacre.Engine.ParticleSystem", "fields": { "sizeOverLifetime": { "postWrap": "Sideways" } } } ] }""";
        var log = new List<string>();
        var sink = new Assets.ListSink(log);
        Log.AddSink(sink);
        try
        {
            var loaded = Template.Parse("Fx", bad).Instantiate().GetComponent<ParticleSystem>()!;
            // An unknown wrap name drops the whole field, while the component still loads and the
            // log names both field and value.
            Assert.Null(loaded.SizeOverLifetime);
            Assert.Single(log, l => l.Contains("sizeOverLifetime") && l.Contains("Sideways"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
