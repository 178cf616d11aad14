using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// A press-and-hold button: holding it longer than <see cref="interval"/> fires <see cref="onPress"/> once per
/// hold; releasing fires <see cref="onRelease"/>, leaving it while held <see cref="onExit"/> (and no release).
/// Drags over it are relayed as they come.
/// </summary>
public sealed class ZrRepeatButton : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerExitReceiver,
    IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    [NotSerialized] public bool hadInvoke;
    public float interval = 0.1f;
    [NotSerialized] public bool isPointerDown;
    [NotSerialized] public float recordTime;
    public readonly UIEvent onPress = new(), onRelease = new(), onExit = new(), onBeginDrag = new(), onDrag = new(), onEndDrag = new();

    public void OnPointerDown(PointerEvent e)
    {
        isPointerDown = true;
        recordTime = Time.RealtimeSinceStartup;
    }

    protected override void OnFrame()
    {
        if (hadInvoke || !isPointerDown || Time.RealtimeSinceStartup - recordTime <= interval) return;
        hadInvoke = true;
        onPress.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!isPointerDown) return;
        hadInvoke = isPointerDown = false;
        onRelease.Invoke();
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (!isPointerDown) return;
        hadInvoke = isPointerDown = false;
        onExit.Invoke();
    }

    public void OnBeginDrag(PointerEvent e) => onBeginDrag.Invoke();
    public void OnDrag(PointerEvent e) => onDrag.Invoke();
    public void OnEndDrag(PointerEvent e) => onEndDrag.Invoke();
}
