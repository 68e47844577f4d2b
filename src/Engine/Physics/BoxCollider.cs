using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whirlblade.Engine;

/// <summary>A box of <see cref="size"/> (full edge lengths, node frame, scaled by the node) around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    // A box may be flat (a floor plate); the engine needs some thickness.
    private const float MinimumEdge = 1e-4f;

    [Range(-Collider.MaxExtent, Collider.MaxExtent)]
    public Vector3 center;

    [Range(0, Collider.MaxExtent)]
    public Vector3 size = Vector3.One;

    private Vector3 builtCenter;
    private Vector3 builtSize;

    internal override bool IsStale => base.IsStale || !Same(center, builtCenter) || !Same(size, builtSize);

    internal override void CreateShapes(in ShapeFrame frame, bool onBody, List<ShapePart> parts)
    {
        builtCenter = center;
        builtSize = size;
        var edges = Vector3.Abs(size * Transform.LossyScale);
        if (!VectorMath.IsFinite(edges))
        {
            WarnNoShape($"size {edges} is not finite");
            return;
        }

        edges = Vector3.Max(edges, new Vector3(MinimumEdge));
        var centre = frame.ToLocal(Transform.TransformPoint(center));
        var rotation = frame.ToLocal(Transform.Rotation);
        parts.Add(new ShapePart(this, new BoxShape(edges.X, edges.Y, edges.Z), centre, rotation, false));
    }
}
