using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whirlblade.Engine;

/// <summary>
/// A capsule around <see cref="center"/> along a local axis (<see cref="direction"/> 0 = x, 1 = y,
/// 2 = z); <see cref="height"/> is the full length including both rounded ends. The node's scale
/// along the axis stretches the height, the larger of the two other axes the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Range(-Collider.MaxExtent, Collider.MaxExtent)]
    public Vector3 center;

    [Range(0, Collider.MaxExtent)]
    public float radius = 0.5f;

    [Range(0, Collider.MaxExtent)]
    public float height = 2f;

    public int direction = 1;

    private Vector3 builtCenter;
    private float builtRadius;
    private float builtHeight;
    private int builtDirection;

    internal override bool IsStale =>
        base.IsStale || !Same(center, builtCenter) || !Same(radius, builtRadius) || !Same(height, builtHeight) || direction != builtDirection;

    internal override void CreateShapes(in ShapeFrame frame, bool onBody, List<ShapePart> parts)
    {
        builtCenter = center;
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
        var scale = Transform.LossyScale;
        var (along, across) = direction switch
        {
            0 => (Math.Abs(scale.X), MaxAbs(scale.Y, scale.Z)),
            2 => (Math.Abs(scale.Z), MaxAbs(scale.X, scale.Y)),
            _ => (Math.Abs(scale.Y), MaxAbs(scale.X, scale.Z)),
        };

        var r = radius * across;
        if (!(r > 0f) || !float.IsFinite(r) || !float.IsFinite(height * along))
        {
            WarnNoShape($"radius {r} is not a positive number");
            return;
        }

        var length = Math.Max(0f, height * along - 2f * r);
        var centre = frame.ToLocal(Transform.TransformPoint(center));
        var rotation = frame.ToLocal(Transform.Rotation) * AxisRotation(direction);
        parts.Add(new ShapePart(this, new CapsuleShape(r, length), centre, rotation, false));
    }

    /// <summary>The engine's capsules lie along y; this turns y onto the chosen axis.</summary>
    private static Quaternion AxisRotation(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
