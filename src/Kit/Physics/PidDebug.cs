using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Diagnostic switch of the rotation controllers: at 1 they log every update. Off by default,
/// because the log lines are the only thing in the controllers that allocates. The switch belongs
/// to the run it was set in; the next run starts with it off.
/// </summary>
public sealed class PidDebug
{
    private readonly int value;

    private PidDebug(int value) => this.value = value;

    /// <summary>The switch; 0 (off) until set in this run.</summary>
    public static int D
    {
        get => EngineContext.Current.Get<PidDebug>()?.value ?? 0;
        set => EngineContext.Current.Set(value == 0 ? null : new PidDebug(value));
    }
}
