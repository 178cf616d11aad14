using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// Brings the window's input to the engine as transitions, in the order they happened. Raylib keeps only the
/// state at the end of its once-per-frame event poll, so a press and release inside one poll (a fast tap, an
/// automation tool's click) would vanish, and so would the second of two wheel steps. Where the window library's
/// input callbacks can be reached (the Linux build: they are private, found through the library's symbol
/// table), ours are put in front of Raylib's: each event is posted to the engine, then passed on unchanged.
/// Elsewhere the state is compared once per frame, as before.
/// </summary>
internal sealed class RaylibInput
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr SetCallback(IntPtr window, IntPtr callback);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void ButtonFn(IntPtr window, int button, int action, int mods);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void CursorFn(IntPtr window, double x, double y);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void ScrollFn(IntPtr window, double x, double y);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void KeyFn(IntPtr window, int key, int scancode, int action, int mods);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void CharFn(IntPtr window, uint codepoint);

    // Kept alive for as long as the window library may call them.
    private static readonly ButtonFn buttonFn = OnButton;
    private static readonly CursorFn cursorFn = OnCursor;
    private static readonly ScrollFn scrollFn = OnScroll;
    private static readonly KeyFn keyFn = OnKey;
    private static readonly CharFn charFn = OnChar;
    private static ButtonFn? nextButton;
    private static CursorFn? nextCursor;
    private static ScrollFn? nextScroll;
    private static KeyFn? nextKey;
    private static CharFn? nextChar;

    private readonly bool[] polledButtons = new bool[3];
    private readonly HashSet<int> polledKeys = [];

    /// <summary>Whether input arrives through the callbacks (no transition is lost) or by polling.</summary>
    public bool Hooked { get; }

    public RaylibInput()
    {
        Hooked = Hook();
        if (!Hooked) Log.Info("Window input is polled once per frame: a press and release within one frame may be missed");
    }

    private static bool Hook()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var path = NativeSymbols.MappedPath("libraylib");
        if (path is null) return false;
        var fns = NativeSymbols.Resolve(path, "PollInputEvents",
            "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
        if (fns is null) return false;
        unsafe
        {
            var window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            nextButton = Chain<ButtonFn>(fns["glfwSetMouseButtonCallback"], window, buttonFn);
            nextCursor = Chain<CursorFn>(fns["glfwSetCursorPosCallback"], window, cursorFn);
            nextScroll = Chain<ScrollFn>(fns["glfwSetScrollCallback"], window, scrollFn);
            nextKey = Chain<KeyFn>(fns["glfwSetKeyCallback"], window, keyFn);
            nextChar = Chain<CharFn>(fns["glfwSetCharCallback"], window, charFn);
        }
        return true;
    }

    private static T? Chain<T>(IntPtr setter, IntPtr window, T ours) where T : Delegate
    {
        var set = Marshal.GetDelegateForFunctionPointer<SetCallback>(setter);
        var previous = set(window, Marshal.GetFunctionPointerForDelegate(ours));
        return previous == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(previous);
    }

    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button is >= 0 and < 3)
        {
            if (action == 1) Pointer.Press((PointerButton)button);
            else if (action == 0) Pointer.Release((PointerButton)button);
        }
        nextButton?.Invoke(window, button, action, mods);
    }

    private static void OnCursor(IntPtr window, double x, double y)
    {
        Pointer.Position = new Vector2((float)x, (float)y);
        nextCursor?.Invoke(window, x, y);
    }

    private static void OnScroll(IntPtr window, double x, double y)
    {
        Pointer.Scroll(new Vector2((float)x, (float)y));
        nextScroll?.Invoke(window, x, y);
    }

    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key > 0)
        {
            var kind = action switch { 1 => InputEventKind.KeyDown, 2 => InputEventKind.KeyRepeat, _ => InputEventKind.KeyUp };
            InputSystem.Post(new InputEvent(kind, default, key));
        }
        nextKey?.Invoke(window, key, scancode, action, mods);
    }

    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (codepoint <= 0x10FFFF) InputSystem.Post(new InputEvent(InputEventKind.Text, default, (int)codepoint));
        nextChar?.Invoke(window, codepoint);
    }

    /// <summary>Before a frame: a pointer the window moved itself, and, without callbacks, the state polled.</summary>
    public void BeginFrame()
    {
        var at = RL.GetMousePosition();
        if (at != Pointer.Position) Pointer.Position = at;
        if (Hooked) return;
        for (var b = 0; b < 3; b++)
        {
            var down = RL.IsMouseButtonDown((MouseButton)b);
            if (down == polledButtons[b]) continue;
            polledButtons[b] = down;
            if (down) Pointer.Press((PointerButton)b);
            else Pointer.Release((PointerButton)b);
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Pointer.Scroll(wheel);
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            polledKeys.Add(k);
            InputSystem.Post(new InputEvent(InputEventKind.KeyDown, default, k));
        }
        polledKeys.RemoveWhere(k =>
        {
            if (!RL.IsKeyUp((KeyboardKey)k)) return false;
            InputSystem.Post(new InputEvent(InputEventKind.KeyUp, default, k));
            return true;
        });
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            InputSystem.Post(new InputEvent(InputEventKind.Text, default, c));
    }
}
