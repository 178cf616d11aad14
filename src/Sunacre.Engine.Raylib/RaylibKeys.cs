using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>The keys the desktop's own layers (error overlay, debug console) answer to.</summary>
public enum DeskKey { Console, Enter, Backspace, Escape, Up, Down, PageUp, PageDown, Tab }

/// <summary>
/// Keyboard and mouse as the desktop's own layers read them, once per frame after the window took in its events.
/// The game's input goes its own way; these only look.
/// </summary>
public static class RaylibKeys
{
    public static bool Pressed(DeskKey key) => key switch
    {
        // F12, or the key left of 1, as consoles usually have it.
        DeskKey.Console => RL.IsKeyPressed(KeyboardKey.F12) || RL.IsKeyPressed(KeyboardKey.Grave),
        DeskKey.Enter => RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter),
        DeskKey.Backspace => RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace),
        DeskKey.Escape => RL.IsKeyPressed(KeyboardKey.Escape),
        DeskKey.Up => RL.IsKeyPressed(KeyboardKey.Up),
        DeskKey.Down => RL.IsKeyPressed(KeyboardKey.Down),
        DeskKey.PageUp => RL.IsKeyPressed(KeyboardKey.PageUp) || RL.IsKeyPressedRepeat(KeyboardKey.PageUp),
        DeskKey.PageDown => RL.IsKeyPressed(KeyboardKey.PageDown) || RL.IsKeyPressedRepeat(KeyboardKey.PageDown),
        DeskKey.Tab => RL.IsKeyPressed(KeyboardKey.Tab),
        _ => false,
    };

    /// <summary>The characters typed since the last frame; takes them, so call it only while a layer wants text.</summary>
    public static string TypedText()
    {
        var sb = new StringBuilder();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    /// <summary>Where the left button went down this frame, if it did.</summary>
    public static Vector2? Clicked() => RL.IsMouseButtonPressed(MouseButton.Left) ? RL.GetMousePosition() : null;
}
