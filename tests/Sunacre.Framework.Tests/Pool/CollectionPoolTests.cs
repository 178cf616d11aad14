/*
 * Checks the list, hash set and object pools of ZrCore and ZrUiEffect: released collections come
 * back empty, a double release is refused, and the counters follow each Get and Release. The
 * collection pools are reached through static methods, so what one test leaves in them stays there
 * for later users of the same element type.
 */
using Sunacre.Framework.Tests.Core;
using ZrCore;
using ZrUiEffect;

namespace Sunacre.Framework.Tests.Pool;

public sealed class CollectionPoolTests
{
    /// <summary>
    /// A private element type gives the list test a pool of its own, because static state is kept
    /// per closed generic type.
    /// </summary>
    private sealed class Item;

    [Fact]
    public void ListPool_GivenBackWithItems_ComesBackEmpty()
    {
        var list = ZrListPool<Item>.Get();
        list.Add(new Item());
        ZrListPool<Item>.Release(list);
        var again = ZrListPool<Item>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        ZrListPool<Item>.Release(again);
    }

    [Fact]
    public void ListPools_ReleasedTwiceInARow_LogsOnceAndHandsOutOnce()
    {
        using var log = new LogCapture();
        var list = ZrListPool<string>.Get();
        ZrListPool<string>.Release(list);
        ZrListPool<string>.Release(list);
        var ui = ZrUiEffectListPool<string>.Get();
        ZrUiEffectListPool<string>.Release(ui);
        ZrUiEffectListPool<string>.Release(ui);

        // One error from each of the two pools.
        Assert.Equal(2, log.Errors.Count(e => e == "Internal error. Trying to destroy object that is already released to pool."));
        var first = ZrListPool<string>.Get();
        // Had the second Release stored the list again, this Get would return the same instance as
        // the first.
        var second = ZrListPool<string>.Get();
        Assert.Same(list, first);
        Assert.NotSame(first, second);
        ZrListPool<string>.Release(second);
        ZrListPool<string>.Release(first);
    }

    [Fact]
    public void HashSetPool_GivesBackClearedSets()
    {
        var set = ZrHashSetPool<int>.Get();
        set.Add(3);
        ZrHashSetPool<int>.Release(set);
        Assert.Empty(ZrHashSetPool<int>.Get());
    }

    [Fact]
    public void CorePool_Counts()
    {
        var gets = 0;
        var pool = new ZrObjectPool<List<int>>(_ => gets++, l => l.Clear());
        var e = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(e);
        // A released element still counts in countAll and only moves from active to inactive.
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(e, pool.Get());
        Assert.Equal(2, gets);

        // Both callbacks may be null.
        var ui = new ZrUiEffectObjectPool<List<int>>(null, null);
        ui.Release(ui.Get());
        Assert.Equal((1, 0), (ui.countAll, ui.countActive));
    }
}
