using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Gains of a PID controller. Controllers hold a reference and read the gains at every update, so
/// several controllers can share one record and a change reaches all of them at their next update.
/// </summary>
public sealed class PidSettings
{
    /// <summary>Proportional gain.</summary>
    [Range(0, 100_000)]
    public float kp;

    /// <summary>Integral gain.</summary>
    [Range(0, 100_000)]
    public float ki;

    /// <summary>Derivative gain.</summary>
    [Range(0, 100_000)]
    public float kd;

    /// <summary>All gains zero; the form that templates and JSON records fill in.</summary>
    public PidSettings()
    {
    }

    public PidSettings(float kp, float ki, float kd)
    {
        this.kp = kp;
        this.ki = ki;
        this.kd = kd;
    }
}
