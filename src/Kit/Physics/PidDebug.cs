using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Diagnostic switch of the rotation controllers: at 1 they log every update. Off by default,
/// because the log lines are the only thing in the controllers that allocates.
/// </summary>
public static class PidDebug
{
    public static int D;

    static PidDebug() => EngineRuntime.RegisterReset(static () => D = 0);
}
