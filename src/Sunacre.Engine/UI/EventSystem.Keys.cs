/*
 * Routes key changes and typed characters to the selected object. KeyChanged offers the key to key
 * receivers first and only then turns an unused press into a submit, cancel or move; Typed sends
 * text on its own path. Both refill event records that are shared between calls, so a record's
 * contents last only until the next event of its kind.
 */
using System.Numerics;

namespace Sunacre.Engine;

// The keyboard half of the event system: keys and text go to the selected object; arrows move, Enter submits
// and Escape cancels unless a key receiver used the key.
public sealed partial class EventSystem
{
    private readonly KeyEvent keyEvent = new();
    private readonly TextEvent textEvent = new();
    private readonly MoveEvent moveEvent = new();
    private readonly string[] oneChar = new string[128];

    private void KeyChanged(Key key, bool down, bool repeat)
    {
        // Read once: if a key receiver changes the selection, the submit, cancel or move still
        // goes to the object that had the key.
        var target = SelectedObject;
        keyEvent.Reset();
        keyEvent.EventSystem = this;
        keyEvent.Key = key;
        keyEvent.IsDown = down;
        keyEvent.IsRepeat = repeat;
        EventDispatch.Send<IKeyReceiver, KeyEvent>(target, keyEvent, static (r, x) => r.OnKey(x));
        // Repeats reported as down pass too, so a held arrow keeps moving.
        if (!down || keyEvent.Used || target is null) return;

        baseEvent.Reset();
        baseEvent.EventSystem = this;
        switch (key)
        {
            case Key.Enter or Key.KeypadEnter:
                EventDispatch.Send<ISubmitReceiver, EventData>(target, baseEvent, static (r, x) => r.OnSubmit(x));
                return;
            case Key.Escape:
                EventDispatch.Send<ICancelReceiver, EventData>(target, baseEvent, static (r, x) => r.OnCancel(x));
                return;
        }
        var (dir, vector) = key switch
        {
            Key.Left => (MoveDirection.Left, new Vector2(-1, 0)),
            Key.Right => (MoveDirection.Right, new Vector2(1, 0)),
            Key.Up => (MoveDirection.Up, new Vector2(0, 1)),
            Key.Down => (MoveDirection.Down, new Vector2(0, -1)),
            _ => (MoveDirection.None, Vector2.Zero),
        };
        if (dir == MoveDirection.None) return;
        moveEvent.Reset();
        moveEvent.EventSystem = this;
        moveEvent.MoveDir = dir;
        moveEvent.MoveVector = vector;
        EventDispatch.Send<IMoveReceiver, MoveEvent>(target, moveEvent, static (r, x) => r.OnMove(x));
    }

    private void Typed(int codePoint)
    {
        var target = SelectedObject;
        // Surrogates and values beyond Unicode's range would make ConvertFromUtf32 throw. 65 gives
        // the cached "A", while 0x1F600 gives a new string of two chars.
        if (target is null || codePoint is <= 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) return;
        textEvent.Reset();
        textEvent.EventSystem = this;
        // ASCII strings are made once; typing is rare enough that others may allocate.
        textEvent.Text = codePoint < oneChar.Length ? oneChar[codePoint] ??= ((char)codePoint).ToString() : char.ConvertFromUtf32(codePoint);
        EventDispatch.Send<ITextReceiver, TextEvent>(target, textEvent, static (r, x) => r.OnText(x));
    }
}
