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
    // Function pointers both ways: delegates would need marshalling stubs made at run time, on the start's path.
    private static unsafe delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> nextButton;
    private static unsafe delegate* unmanaged[Cdecl]<IntPtr, double, double, void> nextCursor;
    private static unsafe delegate* unmanaged[Cdecl]<IntPtr, double, double, void> nextScroll;
    private static unsafe delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> nextKey;
    private static unsafe delegate* unmanaged[Cdecl]<IntPtr, uint, void> nextChar;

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
        var fns = WindowLibrary.Functions;
        if (fns is null) return false;
        unsafe
        {
            var window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)Set(fns["glfwSetMouseButtonCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            nextCursor = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)Set(fns["glfwSetCursorPosCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
            nextScroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)Set(fns["glfwSetScrollCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
            nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)Set(fns["glfwSetKeyCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
            nextChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)Set(fns["glfwSetCharCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        }
        return true;
    }

    // Sets the callback; the one it replaces (Raylib's) is passed each event after ours.
    private static unsafe IntPtr Set(IntPtr setter, IntPtr window, IntPtr ours) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter)(window, ours);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button is >= 0 and < 3)
        {
            if (action == 1) Pointer.Press((PointerButton)button);
            else if (action == 0) Pointer.Release((PointerButton)button);
        }
        if (nextButton != null) nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void OnCursor(IntPtr window, double x, double y)
    {
        Pointer.Position = new Vector2((float)x, (float)y);
        if (nextCursor != null) nextCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void OnScroll(IntPtr window, double x, double y)
    {
        Pointer.Scroll(new Vector2((float)x, (float)y));
        if (nextScroll != null) nextScroll(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key > 0)
        {
            var kind = action switch { 1 => InputEventKind.KeyDown, 2 => InputEventKind.KeyRepeat, _ => InputEventKind.KeyUp };
            InputSystem.Post(new InputEvent(kind, default, key));
        }
        if (nextKey != null) nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void OnChar(IntPtr window, uint codepoint)
    {
        if (codepoint <= 0x10FFFF) InputSystem.Post(new InputEvent(InputEventKind.Text, default, (int)codepoint));
        if (nextChar != null) nextChar(window, codepoint);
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
