using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>Turns a body about the Z axis of its natural frame so that its up follows a goal direction.</summary>
public class PidControllerRoll : PidControllerRotationBase
{
    public PidControllerRoll(PidSettings settings, Quaternion localToNatural)
        : base(settings, localToNatural)
    {
    }

    public PidControllerRoll(PidSettings settings)
        : base(settings, Quaternion.Identity)
    {
    }

    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime) =>
        Update(x, Vector3.Transform(VectorMath.Up, r), deltaTime);

    /// <summary>The world torque that rolls the body with orientation <paramref name="q"/> so its up follows <paramref name="upWorld"/>.</summary>
    public Vector3 Update(Quaternion q, Vector3 upWorld, float deltaTime)
    {
        var natural = NaturalOrientation(q);
        var v = VectorMath.Normalize(ToNaturalFrame(natural, upWorld));
        var angle = MathF.Atan2(-v.X, v.Y);
        var weight = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        var torque = StepAngle(angle, weight, deltaTime, natural, upWorld, "Roll: CZ=", " GY=");
        return Vector3.Transform(new Vector3(0f, 0f, torque), natural);
    }
}
