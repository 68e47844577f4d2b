/*
 * Holds listeners in an array that adding and removing replace rather than modify, so a run passes
 * its value to the listeners present when it began.
 */
using System;

namespace Whirlblade.Engine;

/// <summary>A UI event with a value, such as a toggle's new state; it behaves like <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        // Delegates compare by target and method, so a new delegate for the same method matches;
        // of duplicates, only the earliest goes.
        var index = Array.IndexOf(listeners, listener);
        if (index >= 0)
        {
            listeners = [.. listeners.AsSpan(0, index), .. listeners.AsSpan(index + 1)];
        }
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var current = listeners;
        foreach (var listener in current)
        {
            // Caught per listener, so one failure doesn't stop the others.
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
