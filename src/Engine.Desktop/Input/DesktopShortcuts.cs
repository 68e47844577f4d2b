using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The keys every scene has in a window, whatever the game does with the rest: M mutes and
/// unmutes, minus and plus (on either keyboard part) step the volume.
/// </summary>
public static class DesktopShortcuts
{
    /// <summary>Handles this frame's presses; call once per frame after raylib polled its events.</summary>
    public static void Poll(KeyPresses keys)
    {
        if (keys.WasPressed(KeyboardKey.M))
        {
            AudioPreferences.ToggleMute();
        }

        if (keys.WasPressed(KeyboardKey.Minus) || keys.WasPressed(KeyboardKey.KpSubtract))
        {
            AudioPreferences.ChangeVolume(-1);
        }

        if (keys.WasPressed(KeyboardKey.Equal) || keys.WasPressed(KeyboardKey.KpAdd))
        {
            AudioPreferences.ChangeVolume(1);
        }
    }
}
