/*
 * Turns a node's centre and radius settings into one sphere part in the given frame, and remembers
 * the values used so that a later direct edit reads as stale.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whirlblade.Engine;

/// <summary>A sphere around <see cref="center"/> (node frame); the radius grows with the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Range(-Collider.MaxExtent, Collider.MaxExtent)]
    public Vector3 center;

    [Range(0, Collider.MaxExtent)]
    public float radius = 0.5f;

    private Vector3 builtCenter;
    private float builtRadius;

    internal override bool IsStale => base.IsStale || !Same(center, builtCenter) || !Same(radius, builtRadius);

    internal override void CreateShapes(in ShapeFrame frame, bool onBody, List<ShapePart> parts)
    {
        // Recorded before the radius check, so a refused radius doesn't by itself keep these two
        // settings stale.
        builtCenter = center;
        builtRadius = radius;
        var scale = Transform.LossyScale;
        // Radius 0.5 under scale (1, -3, 2) gives 0.5 * 3 = 1.5.
        var r = radius * Math.Max(Math.Abs(scale.X), MaxAbs(scale.Y, scale.Z));
        if (!(r > 0f) || !float.IsFinite(r))
        {
            WarnNoShape($"radius {r} is not a positive number");
            return;
        }

        var centre = frame.ToLocal(Transform.TransformPoint(center));
        // Not baked, so ShapeAssembly.Place applies the translation, less the centre of mass.
        parts.Add(new ShapePart(this, new SphereShape(r), centre, Quaternion.Identity, false));
    }
}
