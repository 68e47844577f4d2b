using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Pointers a test puts down, moves and lifts by hand; keys are pressed through
/// <see cref="Keyboard.Press"/> directly. Every call is an event of the next frame, in call order:
/// a press and a release set before one frame arrive as a press and a release in that frame.
/// </summary>
public sealed class ManualPointers : IInputSource
{
    private readonly List<PointerInput> present = new();
    private readonly List<PointerInput> events = new();
    private readonly List<PointerInput> frame = new();

    /// <summary>Puts a pointer at a screen position (origin bottom-left), pressed or not, from the next frame on.</summary>
    public void Set(int id, Vector2 position, bool down)
    {
        RemovePresent(id);
        var pointer = new PointerInput(id, position, down);
        present.Add(pointer);
        events.Add(pointer);
    }

    /// <summary>Takes a pointer away (a lifted finger); a pressed one is released on the next frame.</summary>
    public void Remove(int id) => RemovePresent(id);

    /// <summary>This frame's events in order, then every pointer that is present but had none.</summary>
    public IReadOnlyList<PointerInput> Poll()
    {
        frame.Clear();
        frame.AddRange(events);
        events.Clear();
        foreach (var pointer in present)
        {
            if (!Contains(frame, pointer.Id))
            {
                frame.Add(pointer);
            }
        }

        return frame;
    }

    private void RemovePresent(int id)
    {
        for (var i = present.Count - 1; i >= 0; i--)
        {
            if (present[i].Id == id)
            {
                present.RemoveAt(i);
            }
        }
    }

    private static bool Contains(List<PointerInput> pointers, int id)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id)
            {
                return true;
            }
        }

        return false;
    }
}
