/*
 * Checks that ZrUIItemsView.Init(n) leaves n active copies of its template in use, keeps the
 * surplus in its pool and reports each shown item through UpdateItem, and that without a template
 * it logs and makes no pool.
 */
using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Framework.Tests.UiInput;

public sealed class ZrUIItemsViewTests
{
    private readonly UiWorld world = new();

    [Fact]
    public void Init_ShowsExactlyCountItems_InOrder_AndHidesTheRest()
    {
        var view = UiWorld.Rect(world.Canvas, "View", 0, 0, 300, 300).AddComponent<ZrUIItemsView>();
        view.template = UiWorld.Rect(view.Transform, "Cell", 0, 0, 50, 50);
        var calls = new List<(string, int)>();
        view.UpdateItem = (o, i) => calls.Add((o.Name, i));
        // Before the first Init the use list is empty, not null.
        Assert.Empty(view.GetUseList());

        view.Init(3);
        Assert.False(view.template.ActiveSelf);
        Assert.Equal(new[] { ("0", 0), ("1", 1), ("2", 2) }, calls);
        Assert.Equal(new[] { "0", "1", "2" }, view.GetUseList().Select(o => o.Name));
        Assert.All(view.GetUseList(), o => Assert.True(o.ActiveSelf && o.Transform.Parent == view.Transform));

        calls.Clear();
        // Going from 3 items to 1 puts two back in the pool; going on to 0 makes that three, which
        // stay as inactive children of the view.
        view.Init(1);
        Assert.Single(view.GetUseList());
        Assert.Equal(2, view.pool!.UnUseCount);
        calls.Clear();
        view.Init(0);
        Assert.Empty(calls);
        Assert.Empty(view.GetUseList());
        // The template is an inactive child of the view too, so it is left out by name.
        Assert.Equal(3, view.Transform.Children.Count(c => c.SceneObject.Name != "Cell" && !c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Init_WithoutATemplate_LogsAndDoesNothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var view = new SceneObject("View").AddComponent<ZrUIItemsView>();
            view.Init(2);
            Assert.Contains(log.Lines, l => l.Contains("请给一个预制体"));
            Assert.Null(view.pool);
        }
        finally { Log.RemoveSink(log); }
    }
}
