using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// A controller that turns a body about one axis of its natural frame (the body's orientation
/// times inverse(<see cref="localToNatural"/>)). The error is the turn angle towards a goal
/// direction, weighted by how much of that direction lies in the plane the axis can turn.
/// </summary>
public abstract class PidControllerRotationBase : PidController1
{
    protected Quaternion localToNatural;

    protected PidControllerRotationBase(PidSettings settings, Quaternion localToNatural)
        : base(settings)
    {
        this.localToNatural = localToNatural;
    }

    /// <summary>The torque that turns the body with orientation <paramref name="x"/> towards the goal orientation <paramref name="r"/>.</summary>
    public abstract Vector3 Update(Quaternion x, Quaternion r, float deltaTime);

    /// <summary>Brings an angle back into [−π, π] with at most one wrap.</summary>
    public static float NormalizeRadian(float x)
    {
        if (x < -MathF.PI)
        {
            return x + 2f * MathF.PI;
        }

        if (x > MathF.PI)
        {
            return x - 2f * MathF.PI;
        }

        return x;
    }

    /// <summary>The body's natural orientation in world space, q * inverse(localToNatural).</summary>
    protected Quaternion NaturalOrientation(Quaternion q) => Quaternion.Inverse(localToNatural * Quaternion.Inverse(q));

    /// <summary>A world direction, made unit length (zero when too short), seen from the natural frame.</summary>
    protected static Vector3 ToNaturalFrame(Quaternion natural, Vector3 worldDirection) =>
        Vector3.Transform(VectorMath.Normalize(worldDirection), Quaternion.Inverse(natural));

    /// <summary>Runs the scalar step on the weighted angle and returns the torque about the axis.</summary>
    protected float StepAngle(float angle, float weight, float deltaTime, Quaternion natural, Vector3 goalDirection, string prefix, string goalLabel)
    {
        angle = NormalizeRadian(angle);
        var torque = Update(0f, weight * angle, deltaTime);
        if (PidDebug.D == 1)
        {
            Log.Info(prefix + PidFormat.Vector(Vector3.Transform(VectorMath.Forward, natural))
                + " CY=" + PidFormat.Vector(Vector3.Transform(VectorMath.Up, natural))
                + goalLabel + PidFormat.Vector(goalDirection)
                + " F=" + PidFormat.Float(torque)
                + " M=" + PidFormat.Float(weight)
                + " R=" + PidFormat.Float(angle)
                + " E=" + PidFormat.Float(state.prevE)
                + " ES=" + PidFormat.Float(state.eSum));
        }

        return torque;
    }
}
