using System.Numerics;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// A long list or grid in a scroll view that keeps only the lines in and near the window alive. The content is
/// sized for all entries; item objects made from one template show the lines of the window, items that scroll
/// out are recycled through a queue and reused for the lines that scroll in, and <see cref="UpdateItem"/> tells
/// the scripts which object now shows which data index. Positions use y up from the content's top-left corner
/// (rows below the first have negative y); the content offset is the scroll view's, y up.
/// </summary>
public sealed class ZrUIDynamic : Behaviour
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }

    public Action<SceneObject, int>? UpdateItem;
    public Action<SceneObject, int>? CollectItem;
    public Arrangement arrangement = Arrangement.Horizontal;
    public int maxPerLine = 1;
    public float cellWidth = 200, cellHeight = 200;
    public float widthSpace, hegithSpace;
    public int viewCount = 5;
    public ScrollView? scrollRect;
    public RectTransform? content;
    public SceneObject? goItemTemplate;

    [NotSerialized] public int dataCount;
    [NotSerialized] public int curScrollPerLineIndex = -1;
    private readonly List<ZrUIDynamicItem> listItem = [];
    private readonly Queue<ZrUIDynamicItem> unUseItem = new();
    private RectTransform? _scrollRectTrans;
    private float max;
    private ScrollView? subscribed;
    private Action<Vector2>? onValueChanged;

    public List<ZrUIDynamicItem> useList => listItem;

    public RectTransform? scrollRectTrans => _scrollRectTrans ??= scrollRect?.Transform as RectTransform;

    /// <summary>The scroll range: content height minus view height (vertical, ≥ 0), view width minus content width (horizontal, ≤ 0).</summary>
    public float ScrollRange => max;

    private int PerLine => Math.Max(1, maxPerLine);

    protected override void OnCreated()
    {
        Subscribe();
        if (IsAlive(goItemTemplate) && goItemTemplate!.Transform.Parent == Transform && goItemTemplate.Transform is RectTransform t)
        {
            Place(t, GetLocalPositionByIndex(-1));
        }
    }

    protected override void OnDestroyed()
    {
        if (IsAlive(subscribed) && onValueChanged is not null) subscribed!.OnValueChanged.RemoveListener(onValueChanged);
        subscribed = null;
        scrollRect = null;
        content = null;
        goItemTemplate = null;
        UpdateItem = null;
        listItem.Clear();
        unUseItem.Clear();
    }

    private void Subscribe()
    {
        if (!IsAlive(scrollRect) || subscribed == scrollRect) return;
        if (IsAlive(subscribed) && onValueChanged is not null) subscribed!.OnValueChanged.RemoveListener(onValueChanged);
        onValueChanged ??= OnScroll;
        scrollRect!.OnValueChanged.AddListener(onValueChanged);
        subscribed = scrollRect;
    }

    /// <summary>Where data index <paramref name="i"/> sits, y up from the content's top-left corner.</summary>
    public Vector2 GetLocalPositionByIndex(int i)
    {
        var per = PerLine;
        return arrangement == Arrangement.Vertical
            ? new Vector2(i % per * (cellWidth + widthSpace), -(i / per) * (cellHeight + hegithSpace))
            : new Vector2(i / per * (cellWidth + widthSpace), -(i % per) * (cellHeight + hegithSpace));
    }

    private Vector2 CollectPosition => new(-cellWidth - widthSpace, cellHeight + hegithSpace);

    private static void Place(RectTransform t, Vector2 yUp)
    {
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(yUp.X, -yUp.Y);
    }

    private Vector2 ViewSize => scrollRectTrans is { } v ? RectLayout.Size(v) : Vector2.Zero;

    // The content's anchored position with y up, as the scroll view reports it.
    private Vector2 Offset
    {
        get => new(content!.AnchoredPosition.X, -content.AnchoredPosition.Y);
        set => content!.AnchoredPosition = new Vector2(value.X, -value.Y);
    }

    public void Init(int dataCount)
    {
        if (!IsAlive(scrollRect) || !IsAlive(content) || !IsAlive(goItemTemplate))
        {
            ZrBaseLogger.LogError($"ZrUIDynamic '{Name}': is its scroll view, content and item template set?", this);
            if (!IsAlive(scrollRect)) ZrBaseLogger.LogError($"ZrUIDynamic '{Name}': the scroll view is missing", this);
            if (!IsAlive(content)) ZrBaseLogger.LogError($"ZrUIDynamic '{Name}': the content is missing", this);
            if (!IsAlive(goItemTemplate)) ZrBaseLogger.LogError($"ZrUIDynamic '{Name}': the item template is missing", this);
            return;
        }
        Subscribe();
        dataCount = Math.Max(0, dataCount);
        if (curScrollPerLineIndex == -1)
        {
            this.dataCount = dataCount;
            SetUpdateContentSize();
            SetUpdateRectItem(0, false);
            return;
        }
        var old = this.dataCount;
        this.dataCount = dataCount;
        SetUpdateContentSize();
        var line = dataCount < old ? GetCurScrollPerLineIndex() : curScrollPerLineIndex;
        SetUpdateRectItem(line, true);
    }

    /// <summary>Scrolls so that the line of <paramref name="index"/> is centred, as far as the range allows; nothing when the content fits.</summary>
    public void JumpToIndex(int index)
    {
        if (!IsAlive(scrollRect) || max == 0) return;
        var line = index / PerLine;
        var view = ViewSize;
        if (arrangement == Arrangement.Vertical)
        {
            var t = Math.Clamp(((line + 0.5f) * cellHeight - view.Y * 0.5f) / max, 0, 1);
            scrollRect!.VerticalNormalizedPosition = 1 - t;
        }
        else
        {
            var t = Math.Clamp((view.X * 0.5f - (line + 0.5f) * cellWidth) / max, 0, 1);
            scrollRect!.HorizontalNormalizedPosition = t;
        }
    }

    /// <summary>Destroys every item object, forgets the window and lays the list out again for <see cref="viewCount"/> entries.</summary>
    public void Execute()
    {
        foreach (var item in listItem) if (IsAlive(item)) DestroyImmediate(item.SceneObject);
        foreach (var item in unUseItem) if (IsAlive(item)) DestroyImmediate(item.SceneObject);
        listItem.Clear();
        unUseItem.Clear();
        curScrollPerLineIndex = -1;
        Init(viewCount);
    }

    private void SetUpdateContentSize()
    {
        var per = PerLine;
        var lines = (dataCount + per - 1) / per;
        var view = ViewSize;
        var offset = Offset;
        if (arrangement == Arrangement.Vertical)
        {
            var before = RectLayout.Size(content!).Y;
            var height = lines * cellHeight + Math.Max(lines - 1, 0) * hegithSpace;
            RectLayout.SetSize(content!, 1, height);
            var excess = Math.Max(height - view.Y, 0);
            if (height < before && offset.Y > excess) Offset = offset with { Y = excess };
            max = Math.Max(0, height - view.Y);
        }
        else
        {
            var before = RectLayout.Size(content!).X;
            var width = lines * cellWidth + Math.Max(lines - 1, 0) * widthSpace;
            RectLayout.SetSize(content!, 0, width);
            var excess = Math.Max(width - view.X, 0);
            if (width < before && offset.X < -excess) Offset = offset with { X = -excess };
            max = Math.Min(0, view.X - width);
        }
    }

    private int GetCurScrollPerLineIndex()
    {
        var offset = Offset;
        return arrangement == Arrangement.Vertical
            ? (int)MathF.Floor(Math.Clamp(offset.Y, 0, max) / (cellHeight + hegithSpace))
            : (int)MathF.Floor(MathF.Abs(Math.Clamp(offset.X, max, 0)) / (cellWidth + widthSpace));
    }

    private void OnScroll(Vector2 normalized)
    {
        if (curScrollPerLineIndex == -1 || !IsAlive(content)) return;
        var line = GetCurScrollPerLineIndex();
        if (line != curScrollPerLineIndex) SetUpdateRectItem(line, false);
    }

    private void SetUpdateRectItem(int line, bool forceUpdate)
    {
        var per = PerLine;
        curScrollPerLineIndex = line;
        var start = line * per;
        var end = Math.Min((line + viewCount) * per, dataCount);
        for (var i = listItem.Count - 1; i >= 0; i--)
        {
            var item = listItem[i];
            if (item.Index < start || item.Index >= end) Recycle(item);
        }
        for (var index = start; index < end; index++)
        {
            ZrUIDynamicItem? shown = null;
            foreach (var item in listItem) if (item.Index == index) { shown = item; break; }
            if (shown is null) CreateItem(index);
            else if (forceUpdate)
            {
                Place((RectTransform)shown.Transform, GetLocalPositionByIndex(index));
                UpdateItem?.Invoke(shown.SceneObject, index);
            }
        }
        // Recycled items are hidden once the window is filled, so an item leaving and another entering in the
        // same update is not switched off and on again.
        foreach (var item in unUseItem) if (item.SceneObject.ActiveSelf) item.SceneObject.SetActive(false);
    }

    private void CreateItem(int index)
    {
        ZrUIDynamicItem item;
        if (unUseItem.Count > 0) item = unUseItem.Dequeue();
        else
        {
            var o = SceneObject.Instantiate(goItemTemplate!, content);
            o.Layer = content!.SceneObject.Layer;
            item = o.GetComponent<ZrUIDynamicItem>() ?? o.AddComponent<ZrUIDynamicItem>();
        }
        item.Index = index;
        if (item.Transform is RectTransform rt) Place(rt, GetLocalPositionByIndex(index));
        item.SceneObject.Name = ZrIndexNames.Of(index);
        if (!item.SceneObject.ActiveSelf) item.SceneObject.SetActive(true);
        listItem.Add(item);
        UpdateItem?.Invoke(item.SceneObject, index);
    }

    private void Recycle(ZrUIDynamicItem item)
    {
        item.Index = -1;
        item.SceneObject.Name = "collectItem";
        listItem.Remove(item);
        unUseItem.Enqueue(item);
        if (item.Transform is RectTransform rt) Place(rt, CollectPosition);
        CollectItem?.Invoke(item.SceneObject, -1);
    }
}
