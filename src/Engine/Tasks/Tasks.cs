using System;
using System.Collections;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>Waits the given scaled seconds (<see cref="Time.ElapsedTime"/>).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits the given unscaled seconds (<see cref="Time.UnscaledElapsedTime"/>).</summary>
public sealed class WaitForSecondsUnscaled
{
    public WaitForSecondsUnscaled(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>A running resumable task; stop it or ask whether it has finished.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(IEnumerator routine, Component? owner)
    {
        Stack.Push(routine);
        Owner = owner;
    }

    public bool IsDone { get; internal set; }

    internal Component? Owner { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal Func<bool>? WaitCondition { get; set; }

    public void Stop() => IsDone = true;
}

/// <summary>
/// Runs resumable tasks: C# iterators advanced once per frame after Update. A task runs to its first
/// yield as soon as it is started. <c>yield return null</c> waits a frame; yielding another iterator
/// runs it as a sub-task to its end; yielding an <see cref="AsyncOperation"/> or a
/// <see cref="TaskHandle"/> waits for it; <see cref="WaitForSeconds"/> and
/// <see cref="WaitForSecondsUnscaled"/> wait for time to pass.
/// </summary>
public static class Tasks
{
    public static int Count => S.Running.Count;

    public static TaskHandle Start(IEnumerator routine, Component? owner = null)
    {
        var handle = new TaskHandle(routine, owner);
        S.Running.Add(handle);
        Advance(handle);
        return handle;
    }

    /// <summary>Advances every task once; called by the host each frame.</summary>
    public static void Tick()
    {
        var state = S;
        var count = state.Running.Count;
        if (state.Buffer.Length < count)
        {
            state.Buffer = new TaskHandle[Math.Max(count, state.Buffer.Length * 2)];
        }

        state.Running.CopyTo(state.Buffer);
        for (var i = 0; i < count; i++)
        {
            var handle = state.Buffer[i];
            state.Buffer[i] = null!;
            if (!handle.IsDone && handle.Owner is { } owner && !owner.IsActiveAndEnabled)
            {
                handle.IsDone = true;
            }

            if (!handle.IsDone && (handle.WaitCondition is null || handle.WaitCondition()))
            {
                handle.WaitCondition = null;
                Advance(handle);
            }
        }

        state.Running.RemoveAll(static h => h.IsDone);
    }

    internal static void StopOwnedBy(Component owner)
    {
        foreach (var handle in S.Running)
        {
            if (handle.Owner == owner)
            {
                handle.IsDone = true;
            }
        }
    }

    private static void Advance(TaskHandle handle)
    {
        while (!handle.IsDone)
        {
            var routine = handle.Stack.Peek();
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                handle.IsDone = true;
                return;
            }

            if (!moved)
            {
                handle.Stack.Pop();
                if (handle.Stack.Count == 0)
                {
                    handle.IsDone = true;
                    return;
                }

                // The parent resumes in the same frame its sub-task ended.
                continue;
            }

            switch (routine.Current)
            {
                case null:
                    return;
                case IEnumerator subTask:
                    handle.Stack.Push(subTask);
                    continue;
                case AsyncOperation operation:
                    if (operation.IsDone)
                    {
                        continue;
                    }

                    handle.WaitCondition = () => operation.IsDone;
                    return;
                case TaskHandle other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    handle.WaitCondition = () => other.IsDone;
                    return;
                case WaitForSeconds wait:
                    var until = Time.ElapsedTime + wait.Seconds;
                    handle.WaitCondition = () => Time.ElapsedTime >= until;
                    return;
                case WaitForSecondsUnscaled wait:
                    var unscaledUntil = Time.UnscaledElapsedTime + wait.Seconds;
                    handle.WaitCondition = () => Time.UnscaledElapsedTime >= unscaledUntil;
                    return;
                default:
                    // Any other value waits one frame, the same as null.
                    return;
            }
        }
    }

    private static State S => EngineContext.Current.Tasks;

    /// <summary>One run's tasks, in the order they started.</summary>
    internal sealed class State
    {
        public readonly List<TaskHandle> Running = new();
        public TaskHandle[] Buffer = new TaskHandle[16];
    }
}
