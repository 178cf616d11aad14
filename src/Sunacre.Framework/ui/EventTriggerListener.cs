/*
 * Lets outside code handle an object's events through delegate fields. The engine calls the On...
 * methods of the receiver interfaces, and each passes its event to the field of the matching name,
 * adding the listener's own scene object except for trigger events. Get finds or creates the
 * component, so callers that use it on one object share the same slots. Handlers are attached by
 * assigning a field, which replaces what was there, or through the Add and Remove methods, which
 * leave other handlers in place.
 */
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Relays every pointer, selection, move, submit, cancel and trigger event of its object to one callback slot
/// per kind, for scripts that react to scene objects without components of their own. Slots can be assigned
/// (<c>l.onPointerClick = fn</c>) or added to and removed from (<c>l:AddPointerClick(fn)</c>,
/// <c>l:RemovePointerClick(fn)</c>). An empty slot does nothing. Pointer enter first calls <see cref="onTest"/>
/// with 2. The engine reports no collision contacts, so the collision slots stay silent.
/// </summary>
public sealed class EventTriggerListener : Behaviour, ITriggerReceiver3D,
    IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IPotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver,
    IUpdateSelectedReceiver, ISelectReceiver, IDeselectReceiver, IMoveReceiver, ISubmitReceiver, ICancelReceiver
{
    /// <summary>
    /// Only the other collider is passed, not the listener's object, so a handler shared by several
    /// objects cannot tell from its arguments which of them was touched.
    /// </summary>
    public delegate void ColliderEventDelegate(Collider other);
    /// <summary>
    /// go is the object that carries the listener, which lets one handler serve many objects and
    /// tell them apart.
    /// </summary>
    public delegate void PointerEventDelegate(SceneObject go, PointerEvent eventData);
    /// <summary>
    /// Used for the events that have no pointer position or direction: selection, submit and
    /// cancel.
    /// </summary>
    public delegate void BaseEventDelegate(SceneObject go, EventData eventData);
    /// <summary>
    /// Only onMove uses this shape; its handlers receive the MoveEvent itself rather than the plain
    /// EventData.
    /// </summary>
    public delegate void AxisEventDelegate(SceneObject go, MoveEvent eventData);

    /// <summary>
    /// The slots are plain delegate fields, not C# events, so outside code can assign them or clear
    /// them with null. Doing so drops the handlers of every other user of the slot. Several
    /// handlers in one slot run in the order they were added, and an exception in one stops those
    /// after it.
    /// </summary>
    [NotSerialized] public ColliderEventDelegate? onTriggerEnter;
    [NotSerialized] public ColliderEventDelegate? onTriggerExit;
    [NotSerialized] public ColliderEventDelegate? onTriggerStay;
    /// <summary>
    /// Handlers can be stored in the three collision slots, but no method of this class invokes
    /// them.
    /// </summary>
    [NotSerialized] public ColliderEventDelegate? onCollisionEnter;
    [NotSerialized] public ColliderEventDelegate? onCollisionExit;
    [NotSerialized] public ColliderEventDelegate? onCollisionStay;
    /// <summary>
    /// The pointer, drag, drop and scroll slots share one delegate type, so the same handler can be
    /// put in several of them.
    /// </summary>
    [NotSerialized] public PointerEventDelegate? onPointerEnter;
    [NotSerialized] public PointerEventDelegate? onPointerExit;
    [NotSerialized] public PointerEventDelegate? onPointerDown;
    [NotSerialized] public PointerEventDelegate? onPointerUp;
    [NotSerialized] public PointerEventDelegate? onPointerClick;
    [NotSerialized] public PointerEventDelegate? onInitializePotentialDrag;
    [NotSerialized] public PointerEventDelegate? onBeginDrag;
    [NotSerialized] public PointerEventDelegate? onDrag;
    [NotSerialized] public PointerEventDelegate? onEndDrag;
    [NotSerialized] public PointerEventDelegate? onDrop;
    [NotSerialized] public PointerEventDelegate? onScroll;
    [NotSerialized] public BaseEventDelegate? onUpdateSelected;
    [NotSerialized] public BaseEventDelegate? onSelect;
    [NotSerialized] public BaseEventDelegate? onDeselect;
    [NotSerialized] public AxisEventDelegate? onMove;
    [NotSerialized] public BaseEventDelegate? onSubmit;
    [NotSerialized] public BaseEventDelegate? onCancel;
    /// <summary>
    /// Receives just a number, without object or event data. Pointer enter is its only source here.
    /// </summary>
    [NotSerialized] public Action<int>? onTest;

    /// <summary>The listener on <paramref name="go"/>, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        // Fails at once with the parameter's name, instead of with a null reference inside the
        // component lookup.
        ArgumentNullException.ThrowIfNull(go);
        // A second call for the same object returns the same component with its handlers still
        // attached. Code that may share the object should therefore use Add rather than assign.
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>
    /// Delegates are immutable, so a handler that adds or removes handlers while this call runs
    /// changes only the next event, not the current one.
    /// </summary>
    public void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);
    public void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);
    public void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);

    public void OnPointerEnter(PointerEvent e)
    {
        // Runs even when no enter handler is set. If a handler here throws, the enter handlers
        // below are not reached.
        onTest?.Invoke(2);
        // The field is read only now, so an enter handler attached by an onTest handler already
        // gets this event.
        onPointerEnter?.Invoke(SceneObject, e);
    }

    /// <summary>
    /// The argument is always the listener's own SceneObject; what the pointer actually hit has to
    /// come from the event data.
    /// </summary>
    public void OnPointerExit(PointerEvent e) => onPointerExit?.Invoke(SceneObject, e);
    public void OnPointerDown(PointerEvent e) => onPointerDown?.Invoke(SceneObject, e);
    public void OnPointerUp(PointerEvent e) => onPointerUp?.Invoke(SceneObject, e);
    public void OnPointerClick(PointerEvent e) => onPointerClick?.Invoke(SceneObject, e);
    /// <summary>
    /// The class implements the drag, drop and scroll interfaces whether or not their slots are
    /// filled, so the engine finds a receiver on this object even when nobody listens.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEvent e) => onInitializePotentialDrag?.Invoke(SceneObject, e);
    public void OnBeginDrag(PointerEvent e) => onBeginDrag?.Invoke(SceneObject, e);
    public void OnDrag(PointerEvent e) => onDrag?.Invoke(SceneObject, e);
    public void OnEndDrag(PointerEvent e) => onEndDrag?.Invoke(SceneObject, e);
    public void OnDrop(PointerEvent e) => onDrop?.Invoke(SceneObject, e);
    public void OnScroll(PointerEvent e) => onScroll?.Invoke(SceneObject, e);
    /// <summary>
    /// From here on handlers get EventData instead of PointerEvent, so a pointer handler cannot be
    /// attached to these slots.
    /// </summary>
    public void OnUpdateSelected(EventData e) => onUpdateSelected?.Invoke(SceneObject, e);
    public void OnSelect(EventData e) => onSelect?.Invoke(SceneObject, e);
    public void OnDeselect(EventData e) => onDeselect?.Invoke(SceneObject, e);
    public void OnMove(MoveEvent e) => onMove?.Invoke(SceneObject, e);
    public void OnSubmit(EventData e) => onSubmit?.Invoke(SceneObject, e);
    public void OnCancel(EventData e) => onCancel?.Invoke(SceneObject, e);

    // Add and remove for scripts, one pair per slot.
    public void AddTriggerEnter(ColliderEventDelegate handler) => onTriggerEnter += handler;
    /// <summary>
    /// Takes out the last match only: after adding A, B, A, removing A leaves A, B. A match means
    /// the same target and method. An unknown handler changes nothing, and removing the last one
    /// leaves null, which the relay methods skip.
    /// </summary>
    public void RemoveTriggerEnter(ColliderEventDelegate handler) => onTriggerEnter -= handler;
    /// <summary>
    /// No check for duplicates: a handler added twice runs twice per event and must be removed
    /// twice. Adding null leaves the slot as it was.
    /// </summary>
    public void AddTriggerExit(ColliderEventDelegate handler) => onTriggerExit += handler;
    public void RemoveTriggerExit(ColliderEventDelegate handler) => onTriggerExit -= handler;
    public void AddTriggerStay(ColliderEventDelegate handler) => onTriggerStay += handler;
    public void RemoveTriggerStay(ColliderEventDelegate handler) => onTriggerStay -= handler;
    public void AddCollisionEnter(ColliderEventDelegate handler) => onCollisionEnter += handler;
    public void RemoveCollisionEnter(ColliderEventDelegate handler) => onCollisionEnter -= handler;
    public void AddCollisionExit(ColliderEventDelegate handler) => onCollisionExit += handler;
    public void RemoveCollisionExit(ColliderEventDelegate handler) => onCollisionExit -= handler;
    public void AddCollisionStay(ColliderEventDelegate handler) => onCollisionStay += handler;
    public void RemoveCollisionStay(ColliderEventDelegate handler) => onCollisionStay -= handler;
    /// <summary>
    /// Appends to a handler that was assigned directly; an assignment made afterwards discards
    /// both.
    /// </summary>
    public void AddPointerEnter(PointerEventDelegate handler) => onPointerEnter += handler;
    public void RemovePointerEnter(PointerEventDelegate handler) => onPointerEnter -= handler;
    public void AddPointerExit(PointerEventDelegate handler) => onPointerExit += handler;
    public void RemovePointerExit(PointerEventDelegate handler) => onPointerExit -= handler;
    public void AddPointerDown(PointerEventDelegate handler) => onPointerDown += handler;
    public void RemovePointerDown(PointerEventDelegate handler) => onPointerDown -= handler;
    public void AddPointerUp(PointerEventDelegate handler) => onPointerUp += handler;
    public void RemovePointerUp(PointerEventDelegate handler) => onPointerUp -= handler;
    public void AddPointerClick(PointerEventDelegate handler) => onPointerClick += handler;
    /// <summary>
    /// Also removes a handler that was assigned directly, since both ways use the same field.
    /// </summary>
    public void RemovePointerClick(PointerEventDelegate handler) => onPointerClick -= handler;
    public void AddInitializePotentialDrag(PointerEventDelegate handler) => onInitializePotentialDrag += handler;
    public void RemoveInitializePotentialDrag(PointerEventDelegate handler) => onInitializePotentialDrag -= handler;
    public void AddBeginDrag(PointerEventDelegate handler) => onBeginDrag += handler;
    public void RemoveBeginDrag(PointerEventDelegate handler) => onBeginDrag -= handler;
    public void AddDrag(PointerEventDelegate handler) => onDrag += handler;
    public void RemoveDrag(PointerEventDelegate handler) => onDrag -= handler;
    public void AddEndDrag(PointerEventDelegate handler) => onEndDrag += handler;
    public void RemoveEndDrag(PointerEventDelegate handler) => onEndDrag -= handler;
    public void AddDrop(PointerEventDelegate handler) => onDrop += handler;
    public void RemoveDrop(PointerEventDelegate handler) => onDrop -= handler;
    public void AddScroll(PointerEventDelegate handler) => onScroll += handler;
    public void RemoveScroll(PointerEventDelegate handler) => onScroll -= handler;
    public void AddUpdateSelected(BaseEventDelegate handler) => onUpdateSelected += handler;
    public void RemoveUpdateSelected(BaseEventDelegate handler) => onUpdateSelected -= handler;
    public void AddSelect(BaseEventDelegate handler) => onSelect += handler;
    public void RemoveSelect(BaseEventDelegate handler) => onSelect -= handler;
    public void AddDeselect(BaseEventDelegate handler) => onDeselect += handler;
    public void RemoveDeselect(BaseEventDelegate handler) => onDeselect -= handler;
    public void AddMove(AxisEventDelegate handler) => onMove += handler;
    public void RemoveMove(AxisEventDelegate handler) => onMove -= handler;
    public void AddSubmit(BaseEventDelegate handler) => onSubmit += handler;
    public void RemoveSubmit(BaseEventDelegate handler) => onSubmit -= handler;
    public void AddCancel(BaseEventDelegate handler) => onCancel += handler;
    public void RemoveCancel(BaseEventDelegate handler) => onCancel -= handler;
    /// <summary>
    /// Handlers added here run on pointer enter, ahead of those in onPointerEnter.
    /// </summary>
    public void AddTest(Action<int> handler) => onTest += handler;
    public void RemoveTest(Action<int> handler) => onTest -= handler;
}
