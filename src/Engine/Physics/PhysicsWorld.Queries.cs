using System.Collections.Generic;
using System.Numerics;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

// Sweeps of spheres and capsules through the world.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Every collider a sphere meets when swept from <paramref name="origin"/> along
    /// <paramref name="direction"/> up to <paramref name="maxDistance"/>, nearest first, one hit per
    /// collider. Triggers count only when asked for. Returns the number of hits written to
    /// <paramref name="results"/> (which is cleared first).
    /// </summary>
    public int SweepSphere(
        Vector3 origin,
        float radius,
        Vector3 direction,
        float maxDistance,
        List<PhysicsHit> results,
        int layerMask = -1,
        bool includeTriggers = false)
    {
        if (!BeginSweep(results, VectorMath.IsFinite(origin), origin, radius, direction, maxDistance, layerMask, includeTriggers, out var sweepDirection))
        {
            return 0;
        }

        world.DynamicTree.SweepCastSphere(radius, origin.ToJitter(), sweepDirection, maxDistance, sweeps.Accept, sweeps.Collect, out _, out _, out _, out _, out _);
        return sweeps.End();
    }

    /// <summary>
    /// Every collider a capsule meets when swept along <paramref name="direction"/>; the capsule's
    /// end spheres of <paramref name="radius"/> start centred on <paramref name="point0"/> and
    /// <paramref name="point1"/>. Otherwise like <see cref="SweepSphere"/>.
    /// </summary>
    public int SweepCapsule(
        Vector3 point0,
        Vector3 point1,
        float radius,
        Vector3 direction,
        float maxDistance,
        List<PhysicsHit> results,
        int layerMask = -1,
        bool includeTriggers = false)
    {
        var centre = (point0 + point1) * 0.5f;
        var finite = VectorMath.IsFinite(point0) && VectorMath.IsFinite(point1);
        if (!BeginSweep(results, finite, centre, radius, direction, maxDistance, layerMask, includeTriggers, out var sweepDirection))
        {
            return 0;
        }

        var segment = point1 - point0;
        var halfLength = segment.Length() * 0.5f;
        var orientation = VectorMath.FromToRotation(Vector3.UnitY, segment).ToJitter();
        world.DynamicTree.SweepCastCapsule(
            radius, halfLength, orientation, centre.ToJitter(), sweepDirection, maxDistance, sweeps.Accept, sweeps.Collect, out _, out _, out _, out _, out _);
        return sweeps.End();
    }

    /// <summary>
    /// What every sweep does before the engine's cast: clears the results, refuses a bad sweep (the
    /// shape's points not finite, no direction, a radius that is not positive and finite, a negative
    /// distance, a disposed world), brings shapes and poses up to date and starts collecting hits
    /// around <paramref name="start"/>.
    /// </summary>
    private bool BeginSweep(
        List<PhysicsHit> results,
        bool finitePoints,
        Vector3 start,
        float radius,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        bool includeTriggers,
        out JVector sweepDirection)
    {
        results.Clear();
        var dir = VectorMath.Normalize(direction);
        if (disposed || dir == Vector3.Zero || !finitePoints || !(radius > 0f) || !float.IsFinite(radius) || !(maxDistance >= 0f))
        {
            sweepDirection = JVector.Zero;
            return false;
        }

        CatchUp();
        sweeps.Begin(results, layerMask, includeTriggers, start, dir);
        sweepDirection = dir.ToJitter();
        return true;
    }
}
