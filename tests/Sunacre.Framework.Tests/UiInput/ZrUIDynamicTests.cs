/*
 * Drives a ZrUIDynamic list in a headless world and checks which indices it keeps live, where it
 * puts them and which callbacks it makes. List builds a scroll view, an inactive template and the
 * list itself, but nothing is laid out until a test calls Init. Tests then scroll by setting
 * ContentOffset and stepping a frame, and read useList and curScrollPerLineIndex. The callbacks
 * append to updates and collects for the whole test, so a test clears updates before a phase it
 * wants to judge alone.
 */
using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.UiInput;

/// <summary>The virtualised list on a 600x400 (vertical) or 400x600 (horizontal) scroll view, cells 200x200.</summary>
public sealed class ZrUIDynamicTests
{
    private readonly UiWorld world = new();
    private readonly List<(string name, int index)> updates = [];
    private readonly List<(string name, int index)> collects = [];

    /// <summary>
    /// viewCount counts lines, not entries: with 3 per line and 5 lines the list holds at most 15
    /// items, though only two rows of 200 fit in a view 400 high.
    /// </summary>
    private ZrUIDynamic List(ZrUIDynamic.Arrangement arrangement, int perLine, int viewCount = 5, float gap = 0)
    {
        var vertical = arrangement == ZrUIDynamic.Arrangement.Vertical;
        var view = world.ScrollView(vertical ? 600 : 400, vertical ? 400 : 600, vertical);
        view.MovementType = ScrollMovement.Clamped;
        // The template hangs under the view and not under the content, so the content's ChildCount
        // counts items alone.
        var template = UiWorld.Rect(view.Transform, "Item", 0, 0, 200, 200);
        template.AddComponent<Image>();
        template.SetActive(false);
        var list = new SceneObject("List").AddComponent<ZrUIDynamic>();
        list.arrangement = arrangement;
        list.maxPerLine = perLine;
        list.viewCount = viewCount;
        list.widthSpace = list.hegithSpace = gap;
        list.scrollRect = view;
        list.content = view.Content;
        list.goItemTemplate = template;
        // The name is copied when the callback runs, so the records also show that an item has its
        // new name before UpdateItem, and that a recycled one is already called "collectItem" and
        // has index -1.
        list.UpdateItem = (o, i) => updates.Add((o.Name, i));
        list.CollectItem = (o, i) => collects.Add((o.Name, i));
        return list;
    }

    /// <summary>
    /// Sorted because the tests care which indices are live, not in which order useList holds them.
    /// </summary>
    private static int[] Shown(ZrUIDynamic list) => list.useList.Select(i => i.Index).Order().ToArray();

    [Fact]
    public void Init_SizesTheContent_PlacesIndicesOnTheGrid_AndNamesTheItems()
    {
        var list = List(ZrUIDynamic.Arrangement.Vertical, perLine: 3);
        // Ten entries at 3 per line need 4 rows, so the content is 4 x 200 = 800 high and scrolls
        // 800 - 400 = 400. Index 4 is row 1, column 1; local y points up, hence -200.
        list.Init(10);
        Assert.Equal(800, RectLayout.Size(list.content!).Y);
        Assert.Equal(400, list.ScrollRange);
        Assert.Equal(new Vector2(200, -200), list.GetLocalPositionByIndex(4));
        Assert.Equal(Enumerable.Range(0, 10), Shown(list));
        var item4 = list.useList.Single(i => i.Index == 4);
        Assert.Equal("00004", item4.SceneObject.Name);
        // On screen: one cell right and one down from the content's top-left corner.
        Assert.Equal(new Rect(200, 200, 200, 200), ((RectTransform)item4.Transform).ScreenRect);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (i.ToString("D5"), i)), updates);
    }

    /// <summary>
    /// Lines round up: 7 entries at 2 per line take 4 columns, 800 wide. Ten rows have nine gaps,
    /// so a gap of 20 gives 2180. Only the size along the scrolling axis is compared.
    /// </summary>
    [Theory]
    [InlineData(ZrUIDynamic.Arrangement.Vertical, 1, 10, 20, 10 * 200 + 9 * 20)] // gaps only between rows
    [InlineData(ZrUIDynamic.Arrangement.Horizontal, 2, 7, 0, 4 * 200)]
    [InlineData(ZrUIDynamic.Arrangement.Horizontal, 1, 3, 15, 3 * 200 + 2 * 15)]
    [InlineData(ZrUIDynamic.Arrangement.Vertical, 3, 0, 0, 0)]
    public void ContentSize_CountsLinesAndTheGapsBetweenThem(ZrUIDynamic.Arrangement arrangement, int perLine, int count, float gap, float expected)
    {
        var list = List(arrangement, perLine, gap: gap);
        list.Init(count);
        var size = RectLayout.Size(list.content!);
        Assert.Equal(expected, arrangement == ZrUIDynamic.Arrangement.Vertical ? size.Y : size.X, 3);
    }

    [Fact]
    public void Scrolling_OneRowDown_RecyclesTheTopRow_AndFillsOnlyTheNewRow()
    {
        var list = List(ZrUIDynamic.Arrangement.Vertical, perLine: 3);
        list.Init(40);
        Assert.Equal(Enumerable.Range(0, 15), Shown(list));
        updates.Clear();

        // An offset of 210 is past the first 200-high row, so the window starts at row 1 and
        // covers 3 to 17: 0 to 2 are recycled and only 15 to 17 are filled.
        list.scrollRect!.ContentOffset = new Vector2(0, 210);
        world.Player.Step();
        Assert.Equal(Enumerable.Range(3, 15), Shown(list));
        Assert.Equal(new[] { 15, 16, 17 }, updates.Select(u => u.index));
        Assert.Equal(new[] { "00015", "00016", "00017" }, updates.Select(u => u.name));
        Assert.Equal(new[] { ("collectItem", -1), ("collectItem", -1), ("collectItem", -1) }, collects);
        // Still 15 children: the three new entries took over the recycled objects.
        Assert.Equal(15, list.content!.ChildCount);

        // Scrolling inside the same first row changes nothing.
        updates.Clear();
        // 390 / 200 is still row 1, so the window does not move and no item is told again.
        list.scrollRect.ContentOffset = new Vector2(0, 390);
        world.Player.Step();
        Assert.Empty(updates);
    }

    [Fact]
    public void ScrollingFarAndBack_NeverHoldsMoreThanTheWindow_AndReusesRecycledObjects()
    {
        var list = List(ZrUIDynamic.Arrangement.Vertical, perLine: 3);
        list.Init(100);
        var objects = new HashSet<SceneObject>(list.useList.Select(i => i.SceneObject));
        // 100 entries make 34 rows, 6800 high, so 6400 is the very end; there only rows 32 and 33
        // exist and the window holds just 96 to 99.
        foreach (var y in new[] { 600f, 3000f, 6400f, 200f, 0f })
        {
            list.scrollRect!.ContentOffset = new Vector2(0, y);
            world.Player.Step();
            Assert.True(list.useList.Count <= 15);
            foreach (var item in list.useList)
            {
                Assert.Equal(item.Index.ToString("D5"), item.SceneObject.Name);
                Assert.True(item.SceneObject.ActiveSelf);
                objects.Add(item.SceneObject);
            }
        }
        // 18 is the window of 15 plus one more line of 3; jumps of many rows must not make further
        // objects.
        Assert.True(objects.Count <= 18, $"{objects.Count} item objects were made");
        Assert.All(list.content!.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "collectItem"), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void AListShorterThanTheWindow_ShowsEveryEntry_AndScrollsNowhere()
    {
        var list = List(ZrUIDynamic.Arrangement.Vertical, perLine: 3);
        // Four entries take two rows, 400 high, exactly the height of the view, so the range is 0.
        list.Init(4);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(list));
        Assert.Equal(0, list.ScrollRange);
        list.JumpToIndex(3); // the content fits: nothing to do
        world.Player.Step();
        Assert.Equal(0, list.scrollRect!.ContentOffset.Y, 3);
    }

    [Fact]
    public void InitWithFewerEntries_ClampsTheOffset_AndRecomputesTheWindow_MoreEntriesKeepIt()
    {
        var list = List(ZrUIDynamic.Arrangement.Vertical, perLine: 1);
        list.Init(50);
        list.scrollRect!.ContentOffset = new Vector2(0, 9000);
        world.Player.Step();
        Assert.Equal(45, list.curScrollPerLineIndex);

        updates.Clear();
        list.Init(10);
        Assert.Equal(1600, list.scrollRect.ContentOffset.Y, 3);
        Assert.Equal(8, list.curScrollPerLineIndex);
        Assert.Equal(new[] { 8, 9 }, Shown(list));
        // A forced refresh: every live item is told again.
        Assert.Equal(new[] { 8, 9 }, updates.Select(u => u.index).Order());

        list.Init(30);
        Assert.Equal(8, list.curScrollPerLineIndex);
        Assert.Equal(Enumerable.Range(8, 5), Shown(list));
    }

    [Theory]
    [InlineData(ZrUIDynamic.Arrangement.Vertical, 20, 1 - (20.5f * 200 - 200) / (100 * 200 - 400))]
    [InlineData(ZrUIDynamic.Arrangement.Vertical, 0, 1f)]
    [InlineData(ZrUIDynamic.Arrangement.Vertical, 99, 0f)]
    [InlineData(ZrUIDynamic.Arrangement.Horizontal, 20, (20.5f * 200 - 200) / (100 * 200 - 400))]
    public void JumpToIndex_CentresTheLine_AsFarAsTheRangeAllows(ZrUIDynamic.Arrangement arrangement, int index, float normalized)
    {
        var list = List(arrangement, perLine: 1);
        list.Init(100);
        list.JumpToIndex(index);
        var view = list.scrollRect!;
        Assert.Equal(normalized, arrangement == ZrUIDynamic.Arrangement.Vertical ? view.VerticalNormalizedPosition : view.HorizontalNormalizedPosition, 3);
        world.Player.Step();
        Assert.Contains(index, Shown(list));
    }

    [Fact]
    public void Horizontal_FillsColumns_AndScrollsRightward()
    {
        var list = List(ZrUIDynamic.Arrangement.Horizontal, perLine: 2, viewCount: 3);
        list.Init(20);
        // Entries run down a column first: at 2 per column, index 3 is column 1, row 1.
        Assert.Equal(new Vector2(200, -200), list.GetLocalPositionByIndex(3));
        Assert.Equal(Enumerable.Range(0, 6), Shown(list));
        // Content moves left to show what lies on the right, so x is negative. 450 / 200 gives
        // column 2, whose first index is 4.
        list.scrollRect!.ContentOffset = new Vector2(-450, 0);
        world.Player.Step();
        Assert.Equal(2, list.curScrollPerLineIndex);
        Assert.Equal(Enumerable.Range(4, 6), Shown(list));
    }

    [Fact]
    public void ADragScrollsTheList_LikeTheWheel()
    {
        var list = List(ZrUIDynamic.Arrangement.Vertical, perLine: 3);
        list.Init(40);
        // Screen y points down, so this pulls the content 300 pixels up, more than one row of 200.
        world.Drag(new Vector2(300, 350), new Vector2(300, 50));
        Assert.True(list.curScrollPerLineIndex >= 1);
        Assert.Contains(list.curScrollPerLineIndex * 3, Shown(list));
    }

    [Fact]
    public void Execute_DestroysEveryItem_AndLaysOutViewCountEntries()
    {
        var list = List(ZrUIDynamic.Arrangement.Vertical, perLine: 1);
        list.Init(30);
        // Copied before Execute, because useList holds the new items afterwards.
        var before = list.useList.Select(i => i.SceneObject).ToArray();
        list.Execute();
        Assert.All(before, o => Assert.True(o.IsDestroyed));
        // Execute takes its count from viewCount, 5, and not from the 30 entries given to Init.
        Assert.Equal(5, list.dataCount);
        Assert.Equal(Enumerable.Range(0, 5), Shown(list));
    }

    [Fact]
    public void Init_WithoutScrollViewContentOrTemplate_LogsEachMissingPart_AndDoesNothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var list = new SceneObject("Bare").AddComponent<ZrUIDynamic>();
            list.Init(10);
            Assert.Equal(0, list.dataCount);
            // The object's name picks out the list's own messages from anything else that was
            // logged.
            Assert.Equal(4, log.Lines.Count(l => l.Contains("Bare")));
        }
        finally { Log.RemoveSink(log); }
    }
}
