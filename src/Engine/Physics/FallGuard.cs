using System.Collections.Generic;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// Stops bodies that fell off the world. Nothing stands under a stage, so a piece knocked over its
/// edge falls for good: it never comes to rest, the broad phase follows it every step, and its
/// speed grows until the runaway guard takes it for one blown up. Once far below everything it is
/// put to sleep where it is, and kept asleep if something pushes it; the body and its node stay.
/// </summary>
internal static class FallGuard
{
    /// <summary>Metres below the world's origin past which a body is out of play.</summary>
    public const float Depth = -50f;

    /// <summary>After the forces, before the step: a body down there stops and sleeps.</summary>
    public static void BeforeStep(List<PhysicsBody> bodies)
    {
        foreach (var body in bodies)
        {
            if (!body.IsAwake)
            {
                continue;
            }

            var jitter = body.Jitter!;
            if (!(jitter.Position.Y < Depth))
            {
                continue;
            }

            ref var data = ref jitter.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            body.VelocityBeforeStep = System.Numerics.Vector3.Zero;
            jitter.SetActivationState(false);
        }
    }
}
