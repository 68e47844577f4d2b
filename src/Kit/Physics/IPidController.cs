namespace Ostak;

/// <summary>The state and gain handling shared by every PID controller; the update itself differs per kind.</summary>
public interface IPidController<T>
    where T : struct
{
    /// <summary>A copy of the latest error and the running integral.</summary>
    PidState<T> State { get; }

    T ErrorSum { get; }

    T PrevError { get; }

    /// <summary>Brings back a saved error and integral; whether the controller has started stays as it is.</summary>
    void Restore(PidState<T> state);

    /// <summary>Zero error and integral, and the next update behaves like the first one.</summary>
    void Reset();

    /// <summary>Swaps the gains without touching the state.</summary>
    void SetSettings(PidSettings settings);
}
