using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Steers a full orientation: the error is the rotation vector (axis times angle) of the rotation
/// that still separates the body's natural orientation from its goal, and the output is a
/// world-space torque. <see cref="localToNatural"/> relates the body's own frame to the frame being
/// steered: the natural orientation is x * inverse(localToNatural).
/// </summary>
public class PidControllerRotation : IPidController<Vector3>
{
    protected Quaternion localToNatural;
    protected PidSettings settings;
    protected PidState<Vector3> state;
    protected bool started;

    public PidControllerRotation(PidSettings settings, Quaternion localToNatural)
    {
        this.settings = settings;
        this.localToNatural = localToNatural;
    }

    public PidControllerRotation(PidSettings settings)
        : this(settings, Quaternion.Identity)
    {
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

    /// <summary>
    /// The torque that turns the body with world orientation <paramref name="x"/> so that its
    /// natural frame reaches <paramref name="r"/>. <paramref name="updateRatio"/> scales the error first.
    /// </summary>
    public Vector3 Update(Quaternion x, Quaternion r, float deltaTime, float updateRatio)
    {
        var remaining = r * (localToNatural * Quaternion.Inverse(x));
        var e = Log(remaining) * updateRatio;
        var previousError = state.prevE;
        var output = PidStep.Advance(ref state, ref started, settings, e, deltaTime);
        if (PidDebug.D == 1)
        {
            WriteDebugLine(output, e, previousError, x, r, remaining, deltaTime);
        }

        return output;
    }

    /// <summary>
    /// The rotation vector of <paramref name="q"/>: unit axis times angle in radians, taking a
    /// turn of more than half a circle the short way round (a negative angle about the same axis).
    /// </summary>
    public static Vector3 Log(Quaternion q)
    {
        var s = q.X * q.X + q.Y * q.Y + q.Z * q.Z;
        if (s == 0f)
        {
            return Vector3.Zero;
        }

        // Rounding can push w of a unit quaternion just past 1, where acos has no value.
        var w = Math.Clamp(q.W, -1f, 1f);
        var angle = 2f * MathF.Acos(w);
        if (angle >= MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }

        var result = new Vector3(q.X, q.Y, q.Z) * (angle / MathF.Sqrt(s));
        if (PidDebug.D == 1)
        {
            Whirlblade.Engine.Log.Info("Log: " + PidFormat.Float(angle) + " " + PidFormat.Float(s) + " "
                + PidFormat.Vector(result, "F4") + " " + PidFormat.Quaternion(q, "F4"));
        }

        return result;
    }

    private void WriteDebugLine(Vector3 output, Vector3 e, Vector3 previousError, Quaternion x, Quaternion r, Quaternion remaining, float deltaTime)
    {
        // The integral and derivative shown are the terms as they stand after this step: the
        // updated sum, and the raw difference quotient from the error before it even where the
        // step itself skipped it.
        var natural = x * Quaternion.Inverse(localToNatural);
        var line = "T:" + PidFormat.Vector(output, "F4")
            + " E:" + PidFormat.Vector(previousError, "F4")
            + " -> " + PidFormat.Vector(e, "F4")
            + "\n\tKP=" + PidFormat.Vector(settings.kp * e, "F4")
            + "\tKI=" + PidFormat.Vector(settings.ki * state.eSum, "F4")
            + "\tKD=" + PidFormat.Vector(settings.kd * (e - previousError) / deltaTime, "F4")
            + "\n\tX=" + PidFormat.Quaternion(natural, "F4")
            + "\tR=" + PidFormat.Quaternion(r, "F4")
            + "\tDQ=" + PidFormat.Quaternion(remaining, "F4")
            + "\tES=" + PidFormat.Vector(state.eSum, "F4")
            + "\n\t\tF=" + PidFormat.Vector(Vector3.Transform(VectorMath.Forward, natural), "F4")
            + "\tGF=" + PidFormat.Vector(Vector3.Transform(VectorMath.Forward, r), "F4")
            + "\n\t\tU=" + PidFormat.Vector(Vector3.Transform(VectorMath.Up, natural), "F4")
            + "\tGU=" + PidFormat.Vector(Vector3.Transform(VectorMath.Up, r), "F4")
            + "\n";
        Whirlblade.Engine.Log.Warning(line);
    }
}
