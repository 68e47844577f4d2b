using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// A load that finishes on the main thread between frames. The host completes pending
/// operations once per frame, so waiting code sees them done on a later frame, never mid-frame.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    protected AsyncOperation()
    {
        S.Pending.Add(this);
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Called once when the operation finishes (at once if it already has).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    /// <summary>Operations waiting for the next frame to finish them.</summary>
    internal static int PendingCount => S.Pending.Count;

    internal static AsyncOperation Run(Action work) => new ActionOperation(work);

    /// <summary>Finishes every operation started before this call.</summary>
    internal static void CompletePending()
    {
        if (S.Pending.Count == 0)
        {
            return;
        }

        var batch = S.Pending.ToArray();
        S.Pending.Clear();
        foreach (var operation in batch)
        {
            operation.Complete();
        }
    }

    /// <summary>The work itself, run on the main thread when the operation completes.</summary>
    protected virtual void Execute()
    {
    }

    private void Complete()
    {
        try
        {
            Execute();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        IsDone = true;
        var callbacks = completed;
        completed = null;
        callbacks?.Invoke(this);
    }

    private static State S => EngineContext.Current.Loads;

    /// <summary>One run's operations waiting for the next frame.</summary>
    internal sealed class State
    {
        public readonly List<AsyncOperation> Pending = new();
    }
}

/// <summary>An asynchronous asset load; <see cref="Asset"/> is set when done (null if it failed).</summary>
public sealed class AssetRequest : AsyncOperation
{
    private readonly Func<object?> load;

    internal AssetRequest(Func<object?> load)
    {
        this.load = load;
    }

    public object? Asset { get; private set; }

    protected override void Execute() => Asset = load();
}

internal sealed class ActionOperation : AsyncOperation
{
    private readonly Action work;

    public ActionOperation(Action work)
    {
        this.work = work;
    }

    protected override void Execute() => work();
}
