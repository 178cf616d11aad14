/*
 * Tests the two kinds of pool that ZrObjectPoolManager keeps: named pools of scene objects copied
 * from a template, and typed pools of plain objects with get and release callbacks. Each test
 * creates its pools through the manager, takes and returns members, and compares the outcome with
 * the captured log. Misuse such as an unknown name, a wrong pool or a double release is expected
 * to be logged rather than thrown.
 */
using Sunacre.Engine;
using Sunacre.Framework.Tests.Core;
using ZrLogic;

namespace Sunacre.Framework.Tests.Pool;

public sealed class ObjectPoolManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the player exists before the manager is fetched
    /// and the template is created.
    /// </summary>
    private readonly HeadlessPlayer player = new();
    private readonly LogCapture log = new();
    private readonly ZrObjectPoolManager manager = ZrObjectPoolManager.Instance;
    private readonly SceneObject template = new("Coin");

    /// <summary>
    /// The marker lets a test see that pool members are copies of the template with its components.
    /// </summary>
    public ObjectPoolManagerTests() => template.AddComponent<Marker>();

    public void Dispose() => log.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NamedPool_OfThree_HandsOutThreeThenFailsOrGrows(bool isAutoCreate)
    {
        var pool = manager.CreatePool("coins", 3, template, isAutoCreate);
        var root = pool.poolRoot!;
        Assert.Equal("ObjectPool", root.Name);
        Assert.Same(manager.Transform, root.Parent);
        // All members are made when the pool is created, and they wait inactive under the root.
        Assert.Equal(3, root.ChildCount);
        Assert.All(root.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        var members = Enumerable.Range(0, 3).Select(_ => manager.Get("coins", true)).ToList();
        Assert.All(members, m => Assert.True(m!.ActiveSelf));
        Assert.All(members, m => Assert.NotNull(m!.GetComponent<Marker>()));
        Assert.Equal(3, members.Distinct().Count());
        Assert.Empty(log.Errors);

        // The second argument is the active state wanted, so the member that a growing pool adds
        // here comes back inactive.
        var fourth = manager.Get("coins", false);
        if (isAutoCreate)
        {
            Assert.NotNull(fourth);
            Assert.DoesNotContain(fourth, members);
            Assert.False(fourth!.ActiveSelf);
            Assert.Same(root, fourth.Transform.Parent);
            Assert.Empty(log.Errors);
        }
        else
        {
            // A fixed pool that has run out returns null and logs two errors, so callers have to
            // check the result.
            Assert.Null(fourth);
            Assert.Equal(
                ["No object available & cannot grow pool: coins", "No object available in pool. Consider setting fixedSize to false.: coins"],
                log.Errors);
        }

        manager.Release("coins", members[1]!);
        Assert.False(members[1]!.ActiveSelf);
        // The pool was empty before the release, so the member just returned is the one it must
        // hand out.
        Assert.Same(members[1], manager.Get("coins", true));
    }

    [Fact]
    public void Release_ToTheWrongPool_LogsAndLeavesTheMemberWhereItIs()
    {
        var pool = manager.CreatePool("coins", 1, template, false);
        var member = manager.Get("coins", true)!;
        var elsewhere = new SceneObject("Elsewhere");
        // The member is moved away from the root first, so that a mistaken return to the pool
        // would show as a change of parent.
        member.Transform.SetParent(elsewhere.Transform);

        // The name passed must match the pool's own. "gems" does not match "coins", so the member
        // stays active and where it is.
        pool.ReturnObjectToPool("gems", member);
        Assert.Equal(["Trying to add object to incorrect pool coins "], log.Errors);
        Assert.True(member.ActiveSelf);
        Assert.Same(elsewhere.Transform, member.Transform.Parent);
    }

    [Fact]
    public void UnknownPoolNames_AreLoggedWhateverTheLoggerLevel()
    {
        var saved = ZrCore.ZrBaseLogger.level;
        // The level is static and shared with other tests, so it is saved first and put back in
        // the finally block. Off shows that these messages do not depend on it.
        ZrCore.ZrBaseLogger.level = ZrCore.LogLevel.Off;
        try
        {
            Assert.Null(manager.Get("nothing", true));
            manager.Release("nothing", template);
            Assert.Null(manager.GetPool("nothing"));
        }
        finally { ZrCore.ZrBaseLogger.level = saved; }
        // Three calls with an unknown name give one error and one warning in all.
        Assert.Equal(["Invalid pool name specified: nothing"], log.Errors);
        Assert.Equal(["No pool available with name: nothing"], log.Warnings);
    }

    [Fact]
    public void DestroyAllSceneObjectPools_DestroysIdleMembersOnly_PoolsStay()
    {
        manager.CreatePool("coins", 3, template, false);
        var out1 = manager.Get("coins", true)!;
        // Leaves out the member in use, so the list holds just the two that are still waiting.
        var idle = manager.GetPool("coins")!.poolRoot!.Children.Select(c => c.SceneObject).Where(o => o != out1).ToList();
        manager.DestoryAllSceneObjectPool();
        // The step lets the requested destruction take effect before the objects are checked.
        player.Step();

        Assert.All(idle, o => Assert.False(EngineObject.IsAlive(o)));
        Assert.True(EngineObject.IsAlive(out1));
        Assert.NotNull(manager.GetPool("coins"));
        // The pool is still registered but has no members left, and a fixed pool does not make new
        // ones.
        Assert.Null(manager.Get("coins", true));
    }

    [Fact]
    public void CreatePool_UnderAnExistingName_ReplacesIt()
    {
        var first = manager.CreatePool("coins", 1, template, false);
        var second = manager.CreatePool("coins", 2, template, false);
        Assert.Same(second, manager.GetPool("coins"));
        // Replacing a pool does not empty the old one: a reference kept to it still finds its
        // single member available.
        Assert.Equal(1, first.AvailableCount);
    }

    [Fact]
    public void TypedPools_ByShortTypeName()
    {
        var got = new List<string>();
        var pool = manager.CreatePool<Record>(r => got.Add("get " + r.Id), r => got.Add("release " + r.Id));
        Assert.Same(pool, manager.GetPool<Record>());
        Assert.Null(manager.GetPool<OtherRecord>());
        Assert.Null(manager.Get<OtherRecord>());
        // A typed pool does not create objects itself, so Get on an empty one throws, while Get
        // for a type without a pool returns null.
        Assert.Throws<InvalidOperationException>(() => manager.Get<Record>());

        var r1 = new Record { Id = 1 };
        manager.Release(r1);
        // The refused second release must not run the callback either, which is why "release 1" is
        // recorded once.
        manager.Release(r1);
        Assert.Equal(["Internal error. Trying to destroy object that is already released to pool."], log.Errors);
        Assert.Same(r1, manager.Get<Record>());
        Assert.Equal(["release 1", "get 1"], got);

        manager.DestoryAllObjectPool();
        Assert.Null(manager.GetPool<Record>());
        // The pool is gone by now, and releasing to a type without one must not throw.
        manager.Release(r1);
    }

    public sealed class Record { public int Id; }
    public sealed class OtherRecord;

    private sealed class Marker : Behaviour;
}
