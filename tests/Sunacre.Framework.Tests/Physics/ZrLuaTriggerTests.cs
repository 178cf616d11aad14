/*
 * Checks that the 3D and 2D Lua trigger components forward enter, stay and exit contacts to their
 * handler delegates, and what happens when handlers are missing, cleared or throwing. Each test
 * builds a trigger zone at the origin and a visitor outside it, then Visit moves the visitor in
 * and out while stepping the player. Handlers append to a shared call list, and a log sink
 * collects whatever the components report.
 */
using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Physics;

public class ZrLuaTriggerTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.02 s, one fixed step, so counting frames counts physics steps. The exact
    /// number of stay calls expected below depends on this.
    /// </summary>
    private readonly HeadlessPlayer player = new(frameStep: 0.02f);
    private readonly MemoryLogSink log = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// The sink is registered with the static Log, so Dispose must remove it or it would go on
    /// collecting entries from later tests.
    /// </summary>
    public ZrLuaTriggerTests() => Log.AddSink(log);
    public void Dispose() => Log.RemoveSink(log);

    private static (SceneObject Zone, SceneObject Visitor) Scene3D()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var visitor = new SceneObject("visitor");
        // Five units away keeps the visitor clear of the zone, so no contact exists until Visit
        // moves it.
        visitor.Transform.Position = new Vector3(5, 0, 0);
        visitor.AddComponent<SphereCollider>();
        return (zone, visitor);
    }

    private static (SceneObject Zone, SceneObject Visitor) Scene2D()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<PolygonCollider2D>().IsTrigger = true;
        var visitor = new SceneObject("visitor");
        visitor.Transform.Position = new Vector3(5, 0, 0);
        visitor.AddComponent<CircleCollider2D>();
        return (zone, visitor);
    }

    /// <summary>In, two steps inside, out, one step outside.</summary>
    private void Visit(SceneObject visitor)
    {
        // The first step runs with the visitor outside. Three frames inside then give one enter
        // and two stays, and of the two frames outside the first gives the exit and the second
        // nothing.
        player.Step();
        visitor.Transform.Position = Vector3.Zero;
        player.RunFrames(3);
        visitor.Transform.Position = new Vector3(5, 0, 0);
        player.RunFrames(2);
    }

    [Fact]
    public void Lua3DTrigger_HandlersSet_EnterStayStayExitWithTheOtherCollider()
    {
        var (zone, visitor) = Scene3D();
        var t = zone.AddComponent<ZrLua3DTrigger>();
        t.onTriggerEnter = c => calls.Add("enter " + c.Name);
        t.onTriggerStay = c => calls.Add("stay " + c.Name);
        t.onTriggerExit = c => calls.Add("exit " + c.Name);
        Visit(visitor);
        Assert.Equal(["enter visitor", "stay visitor", "stay visitor", "exit visitor"], calls);
    }

    [Fact]
    public void Lua2DTrigger_HandlersSet_EnterStayStayExitWithTheOtherCollider()
    {
        var (zone, visitor) = Scene2D();
        var t = zone.AddComponent<ZrLua2DTrigger>();
        t.onTriggerEnter = c => calls.Add("enter " + c.Name);
        t.onTriggerStay = c => calls.Add("stay " + c.Name);
        t.onTriggerExit = c => calls.Add("exit " + c.Name);
        Visit(visitor);
        Assert.Equal(["enter visitor", "stay visitor", "stay visitor", "exit visitor"], calls);
    }

    [Fact]
    public void Triggers_WithoutHandlersOrAfterClear_IgnoreEverything()
    {
        var (zone, visitor) = Scene3D();
        zone.AddComponent<ZrLua3DTrigger>();
        // This component sits on the visitor, so both sides of the contact are covered: the zone's
        // has no handlers at all, and this one had its handlers cleared.
        var cleared = visitor.AddComponent<ZrLua3DTrigger>();
        cleared.onTriggerEnter = cleared.onTriggerStay = cleared.onTriggerExit = _ => calls.Add("3d");
        cleared.Clear();
        var (zone2, visitor2) = Scene2D();
        // The 2D pair shares one position and so overlaps from the first step, without being moved
        // by Visit.
        zone2.Transform.Position = visitor2.Transform.Position = new Vector3(0, 50, 0);
        visitor2.AddComponent<ZrLua2DTrigger>();
        var cleared2 = zone2.AddComponent<ZrLua2DTrigger>();
        cleared2.onTriggerEnter = cleared2.onTriggerStay = cleared2.onTriggerExit = _ => calls.Add("2d");
        cleared2.Clear();

        Visit(visitor);
        // Destroying an object in the middle of a contact is another way for the contact to end,
        // and it too must pass without a call or an error.
        EngineObject.Destroy(visitor2);
        player.RunFrames(2);

        Assert.Null(cleared.onTriggerEnter);
        Assert.Empty(calls);
        Assert.DoesNotContain(log.Entries, e => e.Severity == LogSeverity.Error);
    }

    [Fact]
    public void Handler_Throws_LoggedAndCalledAgainOnTheNextStep()
    {
        var (zone, visitor) = Scene3D();
        var t = zone.AddComponent<ZrLua3DTrigger>();
        // The call is recorded before the throw, so the list also counts calls that failed.
        t.onTriggerStay = _ => { calls.Add("stay"); throw new InvalidOperationException("script error"); };
        Visit(visitor);
        // Both stay steps reach the handler, so an exception neither unbinds it nor stops the
        // player. Each failure logs its own line, naming the component and the callback.
        Assert.Equal(["stay", "stay"], calls);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("ZrLua3DTrigger.OnTriggerStay: InvalidOperationException: script error")));
    }
}
