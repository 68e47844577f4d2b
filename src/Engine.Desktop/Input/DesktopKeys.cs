using System;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>Reports every engine <see cref="Key"/> that raylib saw go down to <see cref="Keyboard"/>.</summary>
public static class DesktopKeys
{
    private static readonly Key[] All = Enum.GetValues<Key>();

    /// <summary>Feeds this frame's presses; call once per frame after raylib polled its events.</summary>
    public static void Poll(KeyPresses keys)
    {
        foreach (var key in All)
        {
            if (keys.WasPressed(ToPlatformKey(key)))
            {
                Keyboard.Press(key);
            }
        }
    }

    /// <summary>raylib's key for an engine key; <see cref="KeyboardKey.Null"/> for none.</summary>
    public static KeyboardKey ToPlatformKey(Key key) => key switch
    {
        // Letters, digits and F-keys run in the same order in both enums.
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.LeftSuper => KeyboardKey.LeftSuper,
        Key.RightSuper => KeyboardKey.RightSuper,
        _ => KeyboardKey.Null,
    };
}
