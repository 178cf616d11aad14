/*
 * Supplies behaviours that pointer and event tests attach to scene objects. The recorder turns
 * each callback into one text line ending in its object's name, so a test can compare a whole
 * event sequence, across several objects, with a list of strings. The filter takes part in hit
 * testing instead and logs nothing.
 */
namespace Sunacre.Engine.Tests.UI;

/// <summary>Takes every kind of event and writes "kind name" lines into a shared log.</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver,
    IPointerClickReceiver, IPotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver,
    ISelectReceiver, IDeselectReceiver, IMoveReceiver, ISubmitReceiver, ICancelReceiver, IKeyReceiver, ITextReceiver
{
    /// <summary>
    /// Tests replace this with a list shared by several recorders, which is what preserves the
    /// order of events between objects.
    /// </summary>
    public List<string> Log = [];
    public bool UseKeys;

    private void Add(string kind) => Log.Add(kind + " " + Name);

    public void OnPointerEnter(PointerEvent e) => Add("enter");
    public void OnPointerExit(PointerEvent e) => Add("exit");
    /// <summary>
    /// Only buttons other than the left are spelled out: "down t" against "down:Right t".
    /// </summary>
    public void OnPointerDown(PointerEvent e) => Add("down" + (e.Button == PointerButton.Left ? "" : ":" + e.Button));
    public void OnPointerUp(PointerEvent e) => Add("up");
    /// <summary>
    /// A count of 1 adds nothing; 2 gives "clickx2 t".
    /// </summary>
    public void OnPointerClick(PointerEvent e) => Add("click" + (e.ClickCount > 1 ? "x" + e.ClickCount : ""));
    public void OnInitializePotentialDrag(PointerEvent e) => Add("potential");
    public void OnBeginDrag(PointerEvent e) => Add("begin");
    public void OnDrag(PointerEvent e) => Add($"drag({e.Delta.X},{e.Delta.Y})");
    public void OnEndDrag(PointerEvent e) => Add("end");
    /// <summary>
    /// The dragged object comes before the space and the receiver after it, as in "drop:source
    /// target".
    /// </summary>
    public void OnDrop(PointerEvent e) => Add("drop:" + e.PointerDrag?.Name);
    public void OnScroll(PointerEvent e) => Add("scroll" + e.ScrollDelta.Y);
    public void OnSelect(EventData e) => Add("select");
    public void OnDeselect(EventData e) => Add("deselect");
    public void OnMove(MoveEvent e) => Add("move:" + e.MoveDir);
    public void OnSubmit(EventData e) => Add("submit");
    public void OnCancel(EventData e) => Add("cancel");
    public void OnKey(KeyEvent e)
    {
        Add((e.IsDown ? "key:" : "keyup:") + e.Key);
        // The line is already logged here, so using the event never hides it.
        if (UseKeys) e.Use();
    }
    public void OnText(TextEvent e) => Add("text:" + e.Text);
}

/// <summary>Refuses hits left of a given x: a stand-in for a shaped hit area.</summary>
internal sealed class RightHalfOnly : Behaviour, IHitTestFilter
{
    public float FromX;
    /// <summary>
    /// The bound itself is accepted: with FromX 100, x 100 passes and 99.9 is refused.
    /// </summary>
    public bool IsHitValid(System.Numerics.Vector2 p, Graphic graphic) => p.X >= FromX;
}
