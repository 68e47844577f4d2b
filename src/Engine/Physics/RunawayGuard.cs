using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// Keeps one body that blew up from poisoning the world. A body whose velocities are absurd before
/// the step is stopped; one whose pose or velocities came out of the step not finite or absurd is
/// put back at rest where it last was good. Either way the rest of the world steps on, and the body
/// is named in one warning.
/// </summary>
/// <remarks>
/// Nothing in a level moves anywhere near these limits; a body past them is already lost, and left
/// alone it ends up with a pose that is not a number, which the engine cannot step past.
/// </remarks>
internal static class RunawayGuard
{
    /// <summary>Metres per second.</summary>
    public const float MaxSpeed = 1000f;

    /// <summary>Radians per second.</summary>
    public const float MaxAngularSpeed = 10000f;

    /// <summary>Before the step, after the forces: a body set off at an absurd speed is stopped.</summary>
    public static void BeforeStep(List<PhysicsBody> bodies)
    {
        foreach (var body in bodies)
        {
            if (!body.IsAwake)
            {
                continue;
            }

            ref var data = ref body.Jitter!.Data;
            if (IsSane(data.Velocity, MaxSpeed) && IsSane(data.AngularVelocity, MaxAngularSpeed))
            {
                continue;
            }

            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            body.VelocityBeforeStep = Vector3.Zero;
            body.WarnRunaway();
        }
    }

    /// <summary>After the step, before the poses reach the nodes: a lost body goes back to its last good pose, at rest.</summary>
    public static void AfterStep(List<PhysicsBody> bodies)
    {
        foreach (var body in bodies)
        {
            if (!body.IsAwake)
            {
                continue;
            }

            var jitter = body.Jitter!;
            ref var data = ref jitter.Data;
            if (IsFinite(data.Position)
                && IsSane(data.Velocity, MaxSpeed)
                && IsSane(data.AngularVelocity, MaxAngularSpeed)
                && IsFinite(data.Orientation))
            {
                continue;
            }

            // The node still has the pose the body had after the last good step.
            var rotation = body.SyncedRotation;
            jitter.Orientation = rotation.ToJitter();
            jitter.Position = (body.SyncedPosition + Vector3.Transform(body.LocalCenterOfMass, rotation)).ToJitter();
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            body.WarnRunaway();
        }
    }

    private static bool IsSane(in JVector v, float limit) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() <= limit * limit;

    private static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(in JQuaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
