using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>Turns a body about the Y axis of its natural frame so that its forward follows a goal direction.</summary>
public class PidControllerYaw : PidControllerRotationBase
{
    public PidControllerYaw(PidSettings settings, Quaternion localToNatural)
        : base(settings, localToNatural)
    {
    }

    public PidControllerYaw(PidSettings settings)
        : base(settings, Quaternion.Identity)
    {
    }

    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime) =>
        Update(x, Vector3.Transform(VectorMath.Forward, r), deltaTime);

    /// <summary>The world torque that yaws the body with orientation <paramref name="q"/> towards <paramref name="forwardWorld"/>.</summary>
    public Vector3 Update(Quaternion q, Vector3 forwardWorld, float deltaTime)
    {
        // Rotating keeps the unit length, so unlike pitch and roll the direction is used as it comes.
        var natural = NaturalOrientation(q);
        var v = ToNaturalFrame(natural, forwardWorld);
        var angle = MathF.Atan2(v.X, v.Z);
        var weight = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        var torque = StepAngle(angle, weight, deltaTime, natural, forwardWorld, "Yaw: CZ=", " GZ=");
        return Vector3.Transform(new Vector3(0f, torque, 0f), natural);
    }
}
