using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>Turns a body about the X axis of its natural frame so that its forward follows a goal direction.</summary>
public class PidControllerPitch : PidControllerRotationBase
{
    public PidControllerPitch(PidSettings settings, Quaternion localToNatural)
        : base(settings, localToNatural)
    {
    }

    public PidControllerPitch(PidSettings settings)
        : base(settings, Quaternion.Identity)
    {
    }

    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime) =>
        Update(x, Vector3.Transform(VectorMath.Forward, r), deltaTime);

    /// <summary>The world torque that pitches the body with orientation <paramref name="q"/> towards <paramref name="forwardWorld"/>.</summary>
    public Vector3 Update(Quaternion q, Vector3 forwardWorld, float deltaTime)
    {
        var natural = NaturalOrientation(q);
        var v = VectorMath.Normalize(ToNaturalFrame(natural, forwardWorld));
        var angle = MathF.Atan2(-v.Y, v.Z);
        var weight = MathF.Sqrt(v.Y * v.Y + v.Z * v.Z);
        var torque = StepAngle(angle, weight, deltaTime, natural, forwardWorld, "Pitch: CZ=", " GZ=");
        return Vector3.Transform(new Vector3(torque, 0f, 0f), natural);
    }
}
