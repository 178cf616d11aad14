using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Bench;

/// <summary>
/// A headless frame that simulates and draws 20 particle systems of 200 live particles each through a camera,
/// against a behaviour that moves 4,000 particles held in plain arrays and adds one rectangle each to the frame.
/// Both frames run the whole player loop with a renderer that draws nothing. Goal: 0 bytes per frame in steady
/// state and within 2x of the peer.
/// </summary>
[Bench("effects")]
public static class EffectsBench
{
    private const int Systems = 20, PerSystem = 200, Particles = Systems * PerSystem;

    private sealed class NoRenderer : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    private sealed class PlainParticles : Behaviour, IDrawable
    {
        private readonly Vector3[] position = new Vector3[Particles], velocity = new Vector3[Particles];
        private readonly float[] age = new float[Particles];

        protected override void OnFrame()
        {
            var dt = Time.DeltaTime;
            for (var i = 0; i < Particles; i++)
            {
                age[i] += dt;
                if (age[i] > 0.5f) (age[i], position[i], velocity[i]) = (0, Vector3.Zero, new Vector3(0, 5, 0));
                velocity[i].Y -= 9.81f * dt;
                position[i] += velocity[i] * dt;
            }
        }

        public void Draw(RenderList list)
        {
            for (var i = 0; i < Particles; i++) list.FillRect(new Rect(position[i].X + 100, 100 - position[i].Y, 2, 2), Color.White);
        }
    }

    public static int Run()
    {
        var subjectPlayer = new HeadlessPlayer(frameStep: 1f / 60f) { Renderer = new NoRenderer() };
        new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 100;
        for (var s = 0; s < Systems; s++)
        {
            var ps = new SceneObject("fx " + s).AddComponent<ParticleSystem>();
            (ps.RateOverTime, ps.StartLifetime, ps.MaxParticles, ps.GravityModifier, ps.RandomSeed) = (PerSystem * 3, 0.5f, PerSystem, 1, s + 1);
        }
        subjectPlayer.RunFrames(120);
        var subject = Bench.Measure(() => subjectPlayer.Step(), passes: 500);
        var live = SceneObject.FindAll<ParticleSystem>().Sum(p => p.ParticleCount);
        if (live != Particles) throw new InvalidOperationException($"{live} particles alive, expected {Particles}");

        var peerPlayer = new HeadlessPlayer(frameStep: 1f / 60f) { Renderer = new NoRenderer() };
        new SceneObject("plain").AddComponent<PlainParticles>();
        peerPlayer.RunFrames(120);
        var peer = Bench.Measure(() => peerPlayer.Step(), passes: 500);
        return Bench.Report($"effects frame, {Systems} systems x {PerSystem} particles", subject, peer);
    }
}
