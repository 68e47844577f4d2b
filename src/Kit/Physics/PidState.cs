namespace Ostak;

/// <summary>What a PID controller remembers between updates: the latest error and the running integral.</summary>
public record struct PidState<T>
    where T : struct
{
    /// <summary>The error of the latest update.</summary>
    public T prevE;

    /// <summary>The running integral of the error.</summary>
    public T eSum;

    public PidState(T prevE, T eSum)
    {
        this.prevE = prevE;
        this.eSum = eSum;
    }
}
