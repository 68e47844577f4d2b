using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The keys every scene has in a window, whatever the game does with the rest: M mutes and
/// unmutes, minus and plus (on either keyboard part) step the volume.
/// </summary>
public static class DesktopShortcuts
{
    /// <summary>Handles this frame's presses; call once per frame after raylib polled its events.</summary>
    public static void Poll()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            AudioPreferences.ToggleMute();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract))
        {
            AudioPreferences.ChangeVolume(-1);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd))
        {
            AudioPreferences.ChangeVolume(1);
        }
    }
}
