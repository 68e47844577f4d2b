using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>Pointers a test puts down and lifts by hand; keys are pressed through <see cref="Keyboard.Press"/> directly.</summary>
public sealed class ManualPointers : IInputSource
{
    private readonly List<PointerInput> pointers = new();

    /// <summary>Puts a pointer at a screen position (origin bottom-left), pressed or not, from the next frame on.</summary>
    public void Set(int id, Vector2 position, bool down)
    {
        Remove(id);
        pointers.Add(new PointerInput(id, position, down));
    }

    /// <summary>Takes a pointer away (a lifted finger); a pressed one is released on the next frame.</summary>
    public void Remove(int id)
    {
        for (var i = pointers.Count - 1; i >= 0; i--)
        {
            if (pointers[i].Id == id)
            {
                pointers.RemoveAt(i);
            }
        }
    }

    public IReadOnlyList<PointerInput> Poll() => pointers;
}
