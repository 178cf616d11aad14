/*
 * Checks when overlapping colliders tell their objects about enter, stay and exit, in 3D and in
 * 2D. Body and Body2D build an object with a collider and a TriggerJournal, which writes each
 * notification into one static list; StepAndTake runs frames and returns what was written,
 * emptying the list for the next call. Most expected lists therefore describe just the latest
 * frames, and their order matters. Switching an object or a collider off reports the exit at once,
 * without a frame, so those tests read the list directly.
 */
using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Physics;

/// <summary>Writes every trigger notification of its object into a shared journal.</summary>
internal sealed class TriggerJournal : Behaviour, ITriggerReceiver3D, ITriggerReceiver2D
{
    /// <summary>
    /// Shared by all journals, so that one list shows the order of notifications across objects.
    /// The test class's constructor empties it, since lines from an earlier test would otherwise
    /// remain.
    /// </summary>
    public static readonly List<string> Lines = [];
    /// <summary>
    /// A line reads receiver, event, other: "zone:enter:ball" means that the zone was told about
    /// the ball.
    /// </summary>
    private void Note(string what, EngineObject other) => Lines.Add($"{Name}:{what}:{other.Name}");
    public void OnTriggerEnter(Collider other) => Note("enter", other);
    public void OnTriggerStay(Collider other) => Note("stay", other);
    public void OnTriggerExit(Collider other) => Note("exit", other);
    public void OnTriggerEnter2D(Collider2D other) => Note("enter2d", other);
    public void OnTriggerStay2D(Collider2D other) => Note("stay2d", other);
    public void OnTriggerExit2D(Collider2D other) => Note("exit2d", other);
}

/// <summary>
/// Fails on enter and leaves the other notifications to the interface's default methods, so a later
/// stay passes without an error.
/// </summary>
internal sealed class ThrowingReceiver : Behaviour, ITriggerReceiver3D
{
    public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("enter failed");
}

/// <summary>
/// Counts without allocating, unlike the journal, which builds a string per notification. The
/// allocation test depends on that.
/// </summary>
internal sealed class CountingReceiver : Behaviour, ITriggerReceiver3D
{
    public int Stays;
    public void OnTriggerStay(Collider other) => Stays++;
}

public class TriggerTests : IDisposable
{
    private readonly HeadlessPlayer player = new(frameStep: 0.02f);
    private readonly MemoryLogSink log = new();

    public TriggerTests()
    {
        TriggerJournal.Lines.Clear();
        Log.AddSink(log);
    }

    public void Dispose() => Log.RemoveSink(log);

    private static T Body<T>(string name, Vector3 position, bool trigger) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        c.IsTrigger = trigger;
        o.AddComponent<TriggerJournal>();
        return c;
    }

    private static T Body2D<T>(string name, Vector2 position, bool trigger) where T : Collider2D, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(position, 0);
        var c = o.AddComponent<T>();
        c.IsTrigger = trigger;
        o.AddComponent<TriggerJournal>();
        return c;
    }

    /// <summary>
    /// Each frame brings one round of notifications, so two frames of steady overlap give two stay
    /// pairs. The lines are copied before the list is cleared, because the list itself is reused.
    /// </summary>
    private List<string> StepAndTake(int frames = 1)
    {
        player.RunFrames(frames);
        var lines = TriggerJournal.Lines.ToList();
        TriggerJournal.Lines.Clear();
        return lines;
    }

    [Fact]
    public void Overlap_OverFixedSteps_EnterThenStayThenExitOnBothObjects()
    {
        var zone = Body<BoxCollider>("zone", Vector3.Zero, trigger: true);
        zone.Size = new Vector3(2);
        var ball = Body<SphereCollider>("ball", new Vector3(5, 0, 0), trigger: false);

        Assert.Empty(StepAndTake());
        // The box has a half size of 1 and the ball's near side is at 1.4 - 0.5 = 0.9, an overlap
        // of 0.1. At 1.5 the ball ends exactly at the face, which counts as outside.
        ball.Transform.Position = new Vector3(1.4f, 0, 0); // radius 0.5 reaches into the box's face at x = 1
        Assert.Equal(["zone:enter:ball", "ball:enter:zone"], StepAndTake());
        Assert.Equal(["zone:stay:ball", "ball:stay:zone", "zone:stay:ball", "ball:stay:zone"], StepAndTake(2));
        ball.Transform.Position = new Vector3(1.5f, 0, 0); // only touching: no longer inside
        Assert.Equal(["zone:exit:ball", "ball:exit:zone"], StepAndTake());
        Assert.Empty(StepAndTake(3));
    }

    [Fact]
    public void Overlap_TwoSolidColliders_NothingTold()
    {
        // Both sit at the same place, so they do overlap; without a trigger among the two, nobody
        // is told.
        Body<BoxCollider>("a", Vector3.Zero, trigger: false);
        Body<SphereCollider>("b", Vector3.Zero, trigger: false);
        Assert.Empty(StepAndTake(3));
    }

    [Fact]
    public void Overlap_SceneObjectMovedByParent_FollowsWorldPositionAndScale()
    {
        var zone = Body<SphereCollider>("zone", Vector3.Zero, trigger: true);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(4);
        var box = Body<BoxCollider>("box", Vector3.Zero, trigger: false);
        box.Transform.SetParent(parent.Transform);
        box.Transform.LocalPosition = Vector3.Zero;
        Assert.Empty(StepAndTake());

        // Half size 2 after scaling: the box spans x 8..12; the sphere of radius 0.5 at 7.5 only touches it.
        zone.Transform.Position = new Vector3(7.5f, 0, 0);
        Assert.Empty(StepAndTake());
        // The sphere now reaches 7.6 + 0.5 = 8.1, just past the box's face at 8.
        zone.Transform.Position = new Vector3(7.6f, 0, 0);
        Assert.Equal(["zone:enter:box", "box:enter:zone"], StepAndTake());
    }

    [Fact]
    public void Destroy_DuringOverlap_PartnerToldExitOnce()
    {
        Body<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var ball = Body<SphereCollider>("ball", Vector3.Zero, trigger: false);
        Assert.Equal(["zone:enter:ball", "ball:enter:zone"], StepAndTake());

        EngineObject.Destroy(ball.SceneObject);
        // Destroy takes effect late: the step still finds the ball and tells both sides stay, and
        // then the ball goes and only the zone hears the exit.
        Assert.Equal(["zone:stay:ball", "ball:stay:zone", "zone:exit:ball"], StepAndTake());
        Assert.Empty(StepAndTake(2));
    }

    [Fact]
    public void Deactivate_DuringOverlap_PartnerToldExitAndEnterAgainOnReturn()
    {
        Body<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var ball = Body<SphereCollider>("ball", Vector3.Zero, trigger: false);
        StepAndTake();

        ball.SceneObject.SetActive(false);
        // SetActive itself sends this exit, before any step. The ball is inactive by then and is
        // told nothing.
        Assert.Equal(["zone:exit:ball"], TriggerJournal.Lines);
        TriggerJournal.Lines.Clear();
        Assert.Empty(StepAndTake(2));

        ball.SceneObject.SetActive(true);
        // The exit ended the old overlap, so the return counts as a new one and starts with enter,
        // not stay.
        Assert.Equal(["zone:enter:ball", "ball:enter:zone"], StepAndTake());
    }

    [Fact]
    public void DisableCollider_DuringOverlap_BothObjectsToldExit()
    {
        var zone = Body<BoxCollider>("zone", Vector3.Zero, trigger: true);
        Body<SphereCollider>("ball", Vector3.Zero, trigger: false);
        StepAndTake();

        zone.Enabled = false;
        // Only the collider is off and both objects are still active, so both are told, and the
        // ball hears it first.
        Assert.Equal(["ball:exit:zone", "zone:exit:ball"], TriggerJournal.Lines);
        TriggerJournal.Lines.Clear();
        Assert.Empty(StepAndTake(2));
    }

    [Fact]
    public void Receiver_DestroysPartnerInsideEnter_NoStayAfterExit()
    {
        Body<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var ball = Body<SphereCollider>("ball", Vector3.Zero, trigger: false);
        // The ball carries the Destroyer and is also its target, so it destroys itself while its
        // enter is being handed out.
        ball.SceneObject.AddComponent<Destroyer>().Target = ball.SceneObject;

        // The zone hears enter first; the ball's own receivers are gone before they hear it.
        Assert.Equal(["zone:enter:ball", "zone:exit:ball"], StepAndTake().Where(l => l.StartsWith("zone")).ToList());
        Assert.Empty(StepAndTake(2));
    }

    private sealed class Destroyer : Behaviour, ITriggerReceiver3D
    {
        public SceneObject? Target;
        public void OnTriggerEnter(Collider other) => EngineObject.DestroyImmediate(Target);
    }

    [Fact]
    public void Receiver_Throws_LoggedAndOtherReceiversStillTold()
    {
        var zone = Body<BoxCollider>("zone", Vector3.Zero, trigger: true);
        zone.SceneObject.AddComponent<ThrowingReceiver>();
        // With the journal from Body, the zone now has one journal before the throwing receiver
        // and one after it. Two equal lines per event show that the exception stops neither.
        zone.SceneObject.AddComponent<TriggerJournal>();
        Body<SphereCollider>("ball", Vector3.Zero, trigger: false);

        Assert.Equal(["zone:enter:ball", "zone:enter:ball", "ball:enter:zone"], StepAndTake());
        Assert.Contains(log.Lines, l => l.StartsWith("ThrowingReceiver.OnTriggerEnter: InvalidOperationException: enter failed"));
        Assert.Equal(["zone:stay:ball", "zone:stay:ball", "ball:stay:zone"], StepAndTake());
    }

    [Fact]
    public void SteadyOverlap_FixedSteps_AllocateNothing()
    {
        var zone = Body<SphereCollider>("zone", Vector3.Zero, trigger: true);
        var counter = zone.SceneObject.AddComponent<CountingReceiver>();
        // Boxes of side 1 stand 0.1 apart, starting at the zone's centre. Those with i from 0 to 9
        // reach into the sphere of radius 0.5, which is comfortably more than the six per step
        // asked for below. The boxes are solid, so they form no pairs among themselves.
        for (var i = 0; i < 20; i++) Body<BoxCollider>("box" + i, new Vector3(i * 0.1f, 0, 0), trigger: false).SceneObject
            .GetComponent<TriggerJournal>()!.Enabled = false;
        // Disabled journals are not told anything, so their strings do not disturb the
        // measurement.
        zone.SceneObject.GetComponent<TriggerJournal>()!.Enabled = false;
        var world = PhysicsWorld.Current;
        // Warm-up: the enter notifications and any first-time allocation happen here, before the
        // counter is read.
        for (var i = 0; i < 5; i++) world.FixedStep();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) world.FixedStep();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(counter.Stays >= 100 * 6);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Overlap2D_BoxCircleAndPolygon_EnterStayExit()
    {
        var zone = Body2D<PolygonCollider2D>("tri", Vector2.Zero, trigger: true);
        zone.Points = [new(0, 0), new(4, 0), new(0, 4)];
        // The slanted edge is the line x + y = 4. At (3, 3) the coin's centre is about 1.41 from
        // it, more than the radius of 0.5; at (1.5, 1.5) it is inside.
        var coin = Body2D<CircleCollider2D>("coin", new Vector2(3, 3), trigger: false); // beyond the slanted edge
        var crate = Body2D<BoxCollider2D>("crate", new Vector2(-2, 1), trigger: false);
        Assert.Empty(StepAndTake());

        coin.Transform.Position = new Vector3(1.5f, 1.5f, 0);
        crate.Transform.Position = new Vector3(-0.4f, 1, 0); // spans x -0.9..0.1, reaching over the left edge
        // The sort is stable and puts lines without "crate" first, so the test fixes the order
        // within each pair but not which pair comes first.
        Assert.Equal(["tri:enter2d:coin", "coin:enter2d:tri", "tri:enter2d:crate", "crate:enter2d:tri"],
            StepAndTake().OrderBy(l => l.Contains("crate")).ToList());
        // Two pairs with two receivers each.
        Assert.Equal(4, StepAndTake().Count(l => l.Contains("stay2d")));

        crate.Transform.Position = new Vector3(-2, 1, 0);
        // Not sorted this time: the pair that goes on is told before the pair that ended.
        Assert.Equal(["tri:stay2d:coin", "coin:stay2d:tri", "tri:exit2d:crate", "crate:exit2d:tri"], StepAndTake());

        coin.SceneObject.SetActive(false);
        Assert.Equal(["tri:exit2d:coin"], TriggerJournal.Lines);
    }

    [Fact]
    public void Overlap2D_PolygonInsideBoxWithoutCrossingEdges_Overlaps()
    {
        var box = Body2D<BoxCollider2D>("box", Vector2.Zero, trigger: true);
        box.Size = new Vector2(10);
        var small = Body2D<PolygonCollider2D>("small", new Vector2(1, 1), trigger: false);
        // The polygon lies wholly within the box, which spans -5 to 5, so a test for crossing
        // edges alone would miss it.
        Assert.Equal(["box:enter2d:small", "small:enter2d:box"], StepAndTake());
    }
}
