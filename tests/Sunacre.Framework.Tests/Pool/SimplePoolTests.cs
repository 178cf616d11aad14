/*
 * Checks the reuse order and member states of ZrSimplePool: the member returned first goes out
 * first, collecting switches members off and fires the hooks, and disposal destroys members but
 * spares the template. xUnit builds a new instance of the class per test, so each test has its own
 * player and template and makes its own pool.
 */
using Sunacre.Engine;
using Sunacre.Framework.Tests.Core;
using ZrCore;

namespace Sunacre.Framework.Tests.Pool;

public sealed class SimplePoolTests
{
    private readonly HeadlessPlayer player = new();
    private readonly SceneObject template = new("Loader");

    [Fact]
    public void GetOne_HandsOutTheOldestReturnedFirst()
    {
        var pool = new ZrSimplePool(template);
        var a = pool.GetOne(true);
        var b = pool.GetOne(true);
        pool.CollectOne(a, true);
        pool.CollectOne(b, true);
        Assert.Same(a, pool.GetOne(true));
        // Passing false hands b out without activating it, so it keeps the inactive state its
        // collection left.
        Assert.Same(b, pool.GetOne(false));
        Assert.False(b.ActiveSelf);
        Assert.Equal([a, b], pool.UseList);
    }

    [Fact]
    public void CollectAll_DeactivatesEveryMemberInHandOutOrder_CallingTheHookOncePerMember()
    {
        var pool = new ZrSimplePool(template);
        var gotten = new List<SceneObject>();
        var collected = new List<SceneObject>();
        pool.OnGetOne = gotten.Add;
        pool.OnCollectOne = collected.Add;
        // ToList makes the three GetOne calls happen here, once, before CollectAll runs.
        var members = Enumerable.Range(0, 3).Select(_ => pool.GetOne(true)).ToList();

        pool.CollectAll(true);

        Assert.Equal(members, gotten);
        Assert.Equal(members, collected);
        Assert.All(members, m => Assert.False(m.ActiveSelf));
        Assert.Empty(pool.UseList);
        Assert.Equal(3, pool.UnUseCount);
    }

    [Fact]
    public void Dispose_DestroysHandedOutAndIdleMembers()
    {
        var pool = new ZrSimplePool(template);
        var kept = pool.GetOne(true);
        var idle = pool.GetOne(true);
        pool.CollectOne(idle, false);
        // Switched on by hand so that HideAllUnUse has an active idle member to hide.
        idle.SetActive(true);
        pool.HideAllUnUse();
        Assert.False(idle.ActiveSelf);

        pool.Dispose();
        // Liveness is checked after a whole frame, so destruction deferred within the frame counts
        // too.
        player.Step();
        Assert.False(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(idle));
        Assert.True(EngineObject.IsAlive(template));
    }

    [Fact]
    public void MissingTemplate_IsLoggedAsAnError()
    {
        using var log = new LogCapture();
        _ = new ZrSimplePool(null);
        Assert.Single(log.Errors);
    }
}
