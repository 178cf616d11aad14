using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Snaps a scroll view so one child of its content sits in the middle: after a drag, to the nearest child; on
/// request, to a given child or its neighbours. The content glides there at <see cref="speed"/> and
/// <see cref="onCenter"/> is told which child it is. Offsets are the scroll view's content offset (y up).
/// </summary>
public sealed class ZrCenterOnChild : Behaviour, IDragReceiver, IEndDragReceiver
{
    public float speed = 9;
    [NotSerialized] public Action<SceneObject>? onCenter;
    public ScrollView? scrollRect;
    [NotSerialized] public RectTransform? viewport, content;
    [NotSerialized] public int axis;
    [NotSerialized] public float centerPos;
    [NotSerialized] public bool centering;
    [NotSerialized] public float start;
    [NotSerialized] public int index;

    protected override void OnCreated()
    {
        scrollRect ??= SceneObject.GetComponent<ScrollView>();
        if (!IsAlive(scrollRect)) return;
        content = scrollRect!.Content;
        viewport = scrollRect.ViewRect;
        axis = scrollRect.Horizontal ? 0 : 1;
        var size = viewport is null ? Vector2.Zero : RectLayout.Size(viewport);
        start = axis == 0 ? size.X / 2 : -size.Y / 2;
    }

    private float Offset => axis == 0 ? scrollRect!.ContentOffset.X : scrollRect!.ContentOffset.Y;

    /// <summary>The content offset that puts the middle of child <paramref name="i"/> at the middle of the view.</summary>
    public float CenterPosition(int i)
    {
        if (content!.GetChild(i) is not RectTransform child) return 0;
        var at = ZrUiPlace.TopLeftIn(child, content);
        var size = RectLayout.Size(child);
        return axis == 0 ? start - at.X - size.X * 0.5f : start - at.Y + size.Y * 0.5f;
    }

    public void CenterOn(int index)
    {
        if (!IsAlive(content) || index < 0 || index >= content!.ChildCount) return;
        centering = true;
        centerPos = CenterPosition(index);
        Announce(index);
    }

    public void CenterOn(SceneObject obj)
    {
        if (!IsAlive(content)) return;
        for (var i = 0; i < content!.ChildCount; i++)
            if (content.GetChild(i).SceneObject == obj) { CenterOn(i); return; }
    }

    public void LeftMove() => CenterOn(Math.Max(index - 1, 0));

    public void RightMove()
    {
        if (IsAlive(content) && content!.ChildCount > 0) CenterOn(Math.Min(index + 1, content.ChildCount - 1));
    }

    private void Announce(int i)
    {
        index = i;
        if (onCenter is not null) onCenter(content!.GetChild(i).SceneObject);
    }

    public void OnDrag(PointerEvent e) => centering = false;

    public void OnEndDrag(PointerEvent e)
    {
        if (!IsAlive(content) || !IsAlive(scrollRect) || content!.ChildCount == 0) return;
        centering = true;
        // The glide replaces the scroll view's own coasting.
        scrollRect!.StopMovement();
        var now = Offset;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var d = MathF.Abs(CenterPosition(i) - now);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        centerPos = CenterPosition(best);
        Announce(best);
    }

    protected override void OnFrame()
    {
        if (!centering || !IsAlive(scrollRect) || !IsAlive(content)) return;
        var was = Offset;
        var next = was + (centerPos - was) * Math.Clamp(speed * Time.DeltaTime, 0, 1);
        var o = scrollRect!.ContentOffset;
        scrollRect.ContentOffset = axis == 0 ? o with { X = next } : o with { Y = next };
        if (MathF.Abs(was - centerPos) < 0.01f) centering = false;
    }
}
