using System;

namespace Whirlblade.Engine;

/// <summary>
/// Key presses of the current frame, for components that must not depend on the platform. The
/// host reports each key that went down (<see cref="Press"/>) before the frame runs, components ask
/// <see cref="WasPressed"/> during it, and the frame loop forgets them when the frame ends, so a
/// press is seen in exactly one frame. Tests press keys the same way.
/// </summary>
public static class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Whether the key went down at the start of this frame.</summary>
    public static bool WasPressed(Key key) => IsKnown(key) && EngineContext.Current.Keyboard.Pressed[(int)key];

    /// <summary>Reports a key that went down; it counts as pressed for the frame that runs next.</summary>
    public static void Press(Key key)
    {
        if (IsKnown(key))
        {
            EngineContext.Current.Keyboard.Pressed[(int)key] = true;
        }
    }

    /// <summary>Forgets this frame's presses; the frame loop calls it at the end of every frame.</summary>
    public static void EndFrame() => Array.Clear(EngineContext.Current.Keyboard.Pressed);

    private static bool IsKnown(Key key) => (uint)key < (uint)KeyCount;

    /// <summary>One run's presses of the frame.</summary>
    internal sealed class State
    {
        public readonly bool[] Pressed = new bool[KeyCount];
    }
}
