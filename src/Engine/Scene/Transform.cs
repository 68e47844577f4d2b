/*
 * Keeps a node's local position, rotation and scale, and derives its world matrix and world
 * rotation from them on demand. Changes to the local values end in MarkDirty, which flags the node
 * and its subtree; the next world read goes through Refresh, which asks the parent first and so
 * recomputes the chain upwards only as far as it is stale. World setters convert through the
 * parent into local values, so the local fields are the only source of truth.
 */
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Position, rotation and scale of a node relative to its parent. World values are derived and
/// cached; any change marks the node and its descendants dirty.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(Node node)
    {
        Node = node;
    }

    public Node Node { get; }

    public Transform? Parent => Node.Parent?.Transform;

    /// <summary>Set whenever this transform or an ancestor moves; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // A quaternion of any other length would distort the matrix Refresh builds from it.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        // World rotation is parent * local, so the parent's inverse goes on the left to leave the
        // local part.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The scale relative to the world, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(VectorMath.Forward, Rotation);

    public Vector3 Up => Vector3.Transform(VectorMath.Up, Rotation);

    public Vector3 Right => Vector3.Transform(VectorMath.Right, Rotation);

    /// <summary>Maps local points to world points (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read, unlike the cached LocalToWorld; keep the result when mapping
    /// many points.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes the fields directly for a single MarkDirty, so it must repeat the normalising done by
    /// the LocalRotation setter.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    public void LookAt(Vector3 worldTarget) => Rotation = VectorMath.LookRotation(worldTarget - Position, VectorMath.Up);

    internal void MarkDirty()
    {
        // Set before the early return, so a watcher that cleared the flag on a still dirty node
        // sees its next change too.
        HasChanged = true;
        // A clean node has only clean ancestors, because Refresh cleans the parent first; below a
        // dirty node everything is dirty already and the walk can stop.
        if (dirty)
        {
            return;
        }

        dirty = true;
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        // Row vectors apply the leftmost matrix first: with scale 2 and translation 5, x = 1
        // becomes 1 * 2 + 5 = 7. Translating first would give 12.
        var local = Matrix4x4.CreateScale(localScale)
            * Matrix4x4.CreateFromQuaternion(localRotation)
            * Matrix4x4.CreateTranslation(localPosition);
        var parent = Parent;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            // The product applies the local rotation first, then the parent's. Normalising at each
            // level keeps rounding errors from growing down a deep tree.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }

        dirty = false;
    }
}
