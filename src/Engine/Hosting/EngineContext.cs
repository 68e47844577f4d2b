using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// The state of one engine run: made by the host that runs it and dropped with that run, so a new
/// run starts clean by construction rather than by resetting what the last one left behind. The
/// static facades the game uses (time, physics, input, preferences) read the context current on
/// their thread; a thread that no host has claimed gets a fresh one of its own on first use.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic]
    private static EngineContext? current;

    private readonly Dictionary<Type, object> singletons = new();

    /// <summary>The context of the run on this thread.</summary>
    public static EngineContext Current => current ??= new EngineContext();

    /// <summary>Makes <paramref name="context"/> this thread's; null drops it, and the next use starts a fresh one.</summary>
    internal static void MakeCurrent(EngineContext? context) => current = context;

    /// <summary>The run's one object of type T (the game's and the kit's singletons), or null.</summary>
    public T? Get<T>() where T : class => singletons.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Sets, or with null clears, the run's one object of type T.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null)
        {
            singletons.Remove(typeof(T));
        }
        else
        {
            singletons[typeof(T)] = value;
        }
    }
}
