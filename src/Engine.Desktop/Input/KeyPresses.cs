using System.Collections.Generic;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The keys that went down since the last frame, taken from raylib's queue of presses. The polled
/// key state misses a key pressed and let go between two frames (a quick tap, a key sent by a
/// script); the queue keeps every press, so nothing is lost.
/// </summary>
public sealed class KeyPresses
{
    // raylib's key codes stay below 350.
    private readonly bool[] down = new bool[512];
    private readonly List<int> marked = new(16);

    /// <summary>Takes this frame's presses; call once per frame after raylib polled its events.</summary>
    public void Collect()
    {
        foreach (var key in marked)
        {
            down[key] = false;
        }

        marked.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((uint)key < (uint)down.Length && !down[key])
            {
                down[key] = true;
                marked.Add(key);
            }
        }
    }

    /// <summary>Whether the key went down since the last frame.</summary>
    public bool WasPressed(KeyboardKey key) => (uint)key < (uint)down.Length && down[(int)key];
}
