using System.Numerics;

namespace Ostak;

/// <summary>
/// The vector form of <see cref="PidController1"/>: the same step, component by component, for
/// steering forces towards a goal position.
/// </summary>
public class PidController3 : IPidController<Vector3>
{
    protected PidState<Vector3> state;
    protected PidSettings settings;
    protected bool started;

    public PidController3(PidSettings settings)
    {
        this.settings = settings;
    }

    public virtual PidState<Vector3> State => state;

    public virtual Vector3 ErrorSum => state.eSum;

    public virtual Vector3 PrevError => state.prevE;

    public virtual void Restore(PidState<Vector3> state) => this.state = state;

    public virtual void Reset()
    {
        state = default;
        started = false;
    }

    public virtual void SetSettings(PidSettings settings) => this.settings = settings;

    /// <summary>One step towards the goal <paramref name="r"/> from the measured <paramref name="x"/>.</summary>
    public Vector3 Update(Vector3 x, Vector3 r, float deltaTime) => PidStep.Advance(ref state, ref started, settings, r - x, deltaTime);
}
