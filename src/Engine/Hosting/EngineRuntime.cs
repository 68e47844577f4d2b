using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// The engine's shared state between runs. Every static service registers its own reset when it is
/// first touched, so a service nobody touched is still at its defaults and a new one cannot be left
/// out; <see cref="Reset"/> runs them all and ends every run of <see cref="EngineHost"/>.
/// </summary>
public static class EngineRuntime
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    static EngineRuntime() => RegisterReset(static () => Settings = new ProjectSettings());

    /// <summary>The settings of the running project.</summary>
    public static ProjectSettings Settings { get; internal set; } = new();

    /// <summary>Adds the reset of a piece of static state; call it from the owner's static constructor.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>Puts every static service back to its defaults, without callbacks, in the order they were first used.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = Resets.ToArray();
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }

    /// <summary>The types whose state <see cref="Reset"/> clears (the owners of the registered resets).</summary>
    internal static IReadOnlyCollection<Type> ResetOwners
    {
        get
        {
            var owners = new HashSet<Type>();
            lock (Gate)
            {
                foreach (var reset in Resets)
                {
                    // A lambda's method sits on a compiler-made class nested in the type that wrote it.
                    var owner = reset.Method.DeclaringType;
                    while (owner is { DeclaringType: not null } && owner.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
                    {
                        owner = owner.DeclaringType;
                    }

                    if (owner is not null)
                    {
                        owners.Add(owner);
                    }
                }
            }

            return owners;
        }
    }
}
