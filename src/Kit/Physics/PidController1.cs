namespace Ostak;

/// <summary>
/// A scalar PID controller. The error is goal minus value; the integral is a trapezoid over the
/// steps and enters the output one step late, and the first step after a start or reset has no
/// derivative term, so a fresh controller does not kick on its first error.
/// </summary>
public class PidController1 : IPidController<float>
{
    protected PidState<float> state;
    protected PidSettings settings;
    protected bool started;

    public PidController1(PidSettings settings)
    {
        this.settings = settings;
    }

    public virtual PidState<float> State => state;

    public virtual float ErrorSum => state.eSum;

    public virtual float PrevError => state.prevE;

    public virtual void Restore(PidState<float> state) => this.state = state;

    public virtual void Reset()
    {
        state = default;
        started = false;
    }

    public virtual void SetSettings(PidSettings settings) => this.settings = settings;

    /// <summary>One step towards the goal <paramref name="r"/> from the measured <paramref name="x"/>.</summary>
    public float Update(float x, float r, float deltaTime) => PidStep.Advance(ref state, ref started, settings, r - x, deltaTime);
}
