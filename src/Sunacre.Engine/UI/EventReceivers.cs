namespace Sunacre.Engine;

// What components implement to take the event system's events. Pointer events go to the first object from the
// one under the pointer upward whose components take that kind (enter and exit go to every object entered or
// left); selection, move, submit, cancel, key and text go to the selected object.

public interface IPointerEnterReceiver { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitReceiver { void OnPointerExit(PointerEvent e); }
public interface IPointerDownReceiver { void OnPointerDown(PointerEvent e); }
public interface IPointerUpReceiver { void OnPointerUp(PointerEvent e); }
public interface IPointerClickReceiver { void OnPointerClick(PointerEvent e); }
/// <summary>A press landed on an object that can be dragged: the drag may follow.</summary>
public interface IPotentialDragReceiver { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragReceiver { void OnBeginDrag(PointerEvent e); }
public interface IDragReceiver { void OnDrag(PointerEvent e); }
public interface IEndDragReceiver { void OnEndDrag(PointerEvent e); }
public interface IDropReceiver { void OnDrop(PointerEvent e); }
public interface IScrollReceiver { void OnScroll(PointerEvent e); }
/// <summary>Called every frame while the object is selected.</summary>
public interface IUpdateSelectedReceiver { void OnUpdateSelected(EventData e); }
public interface ISelectReceiver { void OnSelect(EventData e); }
public interface IDeselectReceiver { void OnDeselect(EventData e); }
public interface IMoveReceiver { void OnMove(MoveEvent e); }
public interface ISubmitReceiver { void OnSubmit(EventData e); }
public interface ICancelReceiver { void OnCancel(EventData e); }
public interface IKeyReceiver { void OnKey(KeyEvent e); }
public interface ITextReceiver { void OnText(TextEvent e); }
