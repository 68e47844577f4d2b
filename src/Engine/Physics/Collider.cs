using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlblade.Engine;

/// <summary>
/// A collision shape on a node. It belongs to the nearest body on its node or ancestors and moves
/// with it; without one it is static. A trigger generates no contacts: it only reports what overlaps
/// it. Colliders join <see cref="PhysicsWorld.Current"/> while enabled on an active node; the node's
/// scale (and the scale and placement of nodes between it and its body) is baked into the shape when
/// it joins. Its settings may be changed at any time: a collider whose fields changed is rebuilt
/// before the next step or query.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// The largest size or offset a file may give a collider: far beyond any level, and far below
    /// the boxes of about 1e8 across that the physics engine's broad phase refuses.
    /// </summary>
    public const float MaxExtent = 1e5f;

    public bool isTrigger;

    internal PhysicsWorld? World { get; set; }

    /// <summary>The body the collider is part of while in the world; null for a static collider.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>The engine body that carries a static collider.</summary>
    internal JitterBody? StaticBody { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>Order of joining the world; orders contact pairs and events.</summary>
    internal int Sequence { get; set; }

    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; } = Quaternion.Identity;

    internal bool IsJoined => World is not null;

    /// <summary>The trigger flag the shapes were built with.</summary>
    /// <summary>Whether the engine's refusal to build this static collider's shape was logged (it is said once).</summary>
    internal bool UnbuildableLogged { get; set; }

    internal bool BuiltTrigger { get; set; }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            World?.RebuildCollider(this);
        }
    }

    /// <summary>The body the collider belongs to: the nearest body on its node or ancestors, or null (static).</summary>
    public PhysicsBody? AttachedBody => IsJoined ? Body : Node.GetComponentInParent<PhysicsBody>();

    public RigidBody? AttachedRigidBody => AttachedBody as RigidBody;

    /// <summary>The world-space box around the collider's shape; empty while it is out of the world or has no shape.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Refresh(this);
            if (Shapes.Count == 0)
            {
                return default;
            }

            var box = Shapes[0].WorldBoundingBox;
            for (var i = 1; i < Shapes.Count; i++)
            {
                var other = Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, other, out box);
            }

            return Bounds.FromMinMax(box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>
    /// Casts a ray against this collider only. A ray that starts inside the collider does not hit it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsHit hit)
    {
        hit = default;
        var dir = VectorMath.Normalize(direction);
        if (dir == Vector3.Zero || !VectorMath.IsFinite(origin) || !(maxDistance >= 0f))
        {
            return false;
        }

        World?.Refresh(this);
        var jOrigin = origin.ToJitter();
        var jDirection = dir.ToJitter();
        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        foreach (var shape in Shapes)
        {
            if (shape.RayCast(jOrigin, jDirection, out var normal, out var lambda)
                && lambda < best
                && lambda <= maxDistance
                && normal.LengthSquared() > 0f)
            {
                best = lambda;
                bestNormal = normal.ToNumerics();
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        hit = new PhysicsHit(this, best, origin + dir * best, bestNormal);
        return true;
    }

    /// <summary>
    /// Whether the physics holds a shape for the collider: one whose mesh is too thin to be a solid
    /// has none, and then it neither collides nor has a nearest point.
    /// </summary>
    public bool HasShape
    {
        get
        {
            World?.Refresh(this);
            return Shapes.Count > 0;
        }
    }

    /// <summary>
    /// The point of the collider nearest to a world point: the point itself when it lies inside, and
    /// also when the collider has no shape (see <see cref="HasShape"/>).
    /// </summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (!VectorMath.IsFinite(point))
        {
            return point;
        }

        World?.Refresh(this);
        var probe = SupportPrimitives.CreatePoint();
        var orientation = JQuaternion.Identity;
        var position = point.ToJitter();
        var best = float.PositiveInfinity;
        var closest = point;
        foreach (var shape in Shapes)
        {
            if (!shape.Distance(probe, orientation, position, out _, out var onShape, out _, out var distance))
            {
                // Overlapping: the point is inside a convex part of the collider.
                return point;
            }

            if (distance < best)
            {
                best = distance;
                closest = onShape.ToNumerics();
            }
        }

        return closest;
    }

    /// <summary>Adds this collider's engine shapes, in the given frame, to the list.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, bool onBody, List<ShapePart> parts);

    /// <summary>Whether the settings or the geometry changed since the shapes were built (a mesh that was edited).</summary>
    internal virtual bool IsStale => isTrigger != BuiltTrigger;

    /// <summary>A collider that cannot make a shape from its settings says so once per build.</summary>
    private protected void WarnNoShape(string why) =>
        Log.Warning($"{GetType().Name} on \"{Node.Name}\": {why}; the collider has no shape");

    private protected static float MaxAbs(float a, float b) => Math.Max(Math.Abs(a), Math.Abs(b));

    // Equals, unlike ==, finds NaN equal to itself, so a broken setting is not rebuilt every step.
    private protected static bool Same(float a, float b) => a.Equals(b);

    private protected static bool Same(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);

    protected override void OnEnable() => PhysicsWorld.Current.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    internal override void ParentChanged() => World?.ColliderMoved(this);
}
