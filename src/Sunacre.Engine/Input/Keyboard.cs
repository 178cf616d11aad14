using System.Text;

namespace Sunacre.Engine;

/// <summary>
/// The keyboard as of this frame: keys held, keys that went down or up during the frame (both can hold for one
/// key pressed and released between two frames), and the text typed. The window reports the transitions; tests
/// and automation post them with <see cref="Press"/>, <see cref="Release"/> and <see cref="Type"/>.
/// </summary>
public static class Keyboard
{
    private const int KeyCount = 512;
    private static readonly bool[] held = new bool[KeyCount], wentDown = new bool[KeyCount], wentUp = new bool[KeyCount];
    private static readonly StringBuilder typed = new();
    private static int heldCount, downCount;

    public static bool GetKey(Key key) => In(key) && held[(int)key];
    public static bool GetKeyDown(Key key) => In(key) && wentDown[(int)key];
    public static bool GetKeyUp(Key key) => In(key) && wentUp[(int)key];
    public static bool AnyKey => heldCount > 0;
    public static bool AnyKeyDown => downCount > 0;

    /// <summary>The text typed during this frame, "" when none.</summary>
    public static string InputString { get; private set; } = "";

    public static void Press(Key key) => InputSystem.Post(new InputEvent(InputEventKind.KeyDown, default, (int)key));
    public static void Release(Key key) => InputSystem.Post(new InputEvent(InputEventKind.KeyUp, default, (int)key));

    /// <summary>Posts the text as typed characters, as a keyboard's text input would arrive.</summary>
    public static void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            InputSystem.Post(new InputEvent(InputEventKind.Text, default, cp));
        }
    }

    private static bool In(Key key) => (uint)key < KeyCount;

    internal static void BeginFrame()
    {
        if (downCount > 0 || InputString.Length > 0 || typed.Length > 0)
        {
            Array.Clear(wentDown);
            downCount = 0;
            typed.Clear();
            InputString = "";
        }
        Array.Clear(wentUp);
    }

    internal static void EndFrame()
    {
        if (typed.Length > 0) InputString = typed.ToString();
    }

    internal static void Apply(in InputEvent e)
    {
        var k = e.Code;
        switch (e.Kind)
        {
            case InputEventKind.KeyDown when (uint)k < KeyCount:
                if (!held[k]) heldCount++;
                held[k] = true;
                if (!wentDown[k]) downCount++;
                wentDown[k] = true;
                break;
            case InputEventKind.KeyUp when (uint)k < KeyCount:
                if (held[k]) heldCount--;
                held[k] = false;
                wentUp[k] = true;
                break;
            case InputEventKind.Text when k is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF):
                if (k < 0x10000) typed.Append((char)k);
                else typed.Append(char.ConvertFromUtf32(k));
                break;
        }
    }

    internal static void Reset()
    {
        Array.Clear(held);
        Array.Clear(wentDown);
        Array.Clear(wentUp);
        heldCount = downCount = 0;
        typed.Clear();
        InputString = "";
    }
}
