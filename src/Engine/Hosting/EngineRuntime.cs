using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// Resets of static state that lives outside the run's <see cref="EngineContext"/> (a few of the
/// kit's singletons): each registers its reset when first touched, and the end of every run of
/// <see cref="EngineHost"/> runs them. The engine's own state is the context's and needs none.
/// </summary>
public static class EngineRuntime
{
    // Also the lock of its own use: resets may be registered from any thread.
    private static readonly List<Action> Resets = new();

    /// <summary>Adds the reset of a piece of static state; call it from the owner's static constructor.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>Puts every registered piece of static state back to its defaults, in the order they were first used.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = Resets.ToArray();
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
