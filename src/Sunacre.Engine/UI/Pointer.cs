using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// The pointer (mouse or first touch) in screen pixels from the top left. The window reports its transitions
/// (moves, presses, releases, wheel steps) as they happen; the next frame delivers them in order, so a press and
/// release between two frames is a click. <see cref="Position"/> and <see cref="IsDown"/> are the latest known
/// state; the Get... members tell what happened during this frame. Tests and automation post transitions by
/// setting the properties or with <see cref="Press(PointerButton)"/>, <see cref="Release(PointerButton)"/>,
/// <see cref="Click(PointerButton)"/> and <see cref="Scroll(float)"/>.
/// </summary>
public static class Pointer
{
    private static readonly bool[] latest = new bool[3], held = new bool[3], wentDown = new bool[3], wentUp = new bool[3];
    private static Vector2 position = new(-1, -1);

    public static Vector2 Position
    {
        get => position;
        set
        {
            InputSystem.Ensure();
            position = value;
            InputSystem.Post(new InputEvent(InputEventKind.PointerMove, value, 0));
        }
    }

    /// <summary>The left button is held (latest known state); setting it posts a press or a release.</summary>
    public static bool IsDown
    {
        get => latest[0];
        set
        {
            if (value) Press(PointerButton.Left);
            else Release(PointerButton.Left);
        }
    }

    public static void Press(PointerButton button) => Post(InputEventKind.PointerDown, button);
    public static void Release(PointerButton button) => Post(InputEventKind.PointerUp, button);
    public static void Press() => Press(PointerButton.Left);
    public static void Release() => Release(PointerButton.Left);

    /// <summary>A press and a release at the current position, both delivered by the next frame.</summary>
    public static void Click(PointerButton button)
    {
        Press(button);
        Release(button);
    }

    public static void Click() => Click(PointerButton.Left);

    /// <summary>Wheel steps: positive y scrolls toward the top of the content (the wheel turned away from the user).</summary>
    public static void Scroll(Vector2 steps) => InputSystem.Post(new InputEvent(InputEventKind.Scroll, steps, 0));
    public static void Scroll(float steps) => Scroll(new Vector2(0, steps));

    /// <summary>The button is held after this frame's input.</summary>
    public static bool GetButton(PointerButton button) => In(button) && held[(int)button];
    /// <summary>The button went down during this frame (also when it came up again before the frame).</summary>
    public static bool GetButtonDown(PointerButton button) => In(button) && wentDown[(int)button];
    public static bool GetButtonUp(PointerButton button) => In(button) && wentUp[(int)button];
    /// <summary>Wheel steps during this frame.</summary>
    public static Vector2 ScrollDelta { get; private set; }
    /// <summary>Movement during this frame.</summary>
    public static Vector2 Delta { get; private set; }
    /// <summary>Where the pointer was when this frame's input had been delivered.</summary>
    public static Vector2 FramePosition { get; private set; } = new(-1, -1);

    private static bool In(PointerButton b) => (uint)b < 3;

    private static void Post(InputEventKind kind, PointerButton button)
    {
        if (!In(button)) throw new ArgumentOutOfRangeException(nameof(button), "The pointer has buttons 0 (left), 1 (right) and 2 (middle).");
        InputSystem.Ensure();
        var down = kind == InputEventKind.PointerDown;
        // A press of a held button (or a release of a free one) is no transition.
        if (latest[(int)button] == down) return;
        latest[(int)button] = down;
        InputSystem.Post(new InputEvent(kind, position, (int)button));
    }

    /// <summary>The window moved the pointer to where it now is (no transition posted).</summary>
    internal static void Sync(Vector2 at) => position = at;

    internal static void BeginFrame()
    {
        Array.Clear(wentDown);
        Array.Clear(wentUp);
        ScrollDelta = Vector2.Zero;
        Delta = Vector2.Zero;
    }

    internal static void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                if (FramePosition.X >= 0 || FramePosition.Y >= 0) Delta += e.Value - FramePosition;
                FramePosition = e.Value;
                break;
            case InputEventKind.PointerDown when (uint)e.Code < 3:
                held[e.Code] = wentDown[e.Code] = true;
                FramePosition = e.Value;
                break;
            case InputEventKind.PointerUp when (uint)e.Code < 3:
                held[e.Code] = false;
                wentUp[e.Code] = true;
                FramePosition = e.Value;
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Value;
                break;
        }
    }

    internal static void Reset()
    {
        Array.Clear(latest);
        Array.Clear(held);
        BeginFrame();
        position = FramePosition = new Vector2(-1, -1);
    }
}
