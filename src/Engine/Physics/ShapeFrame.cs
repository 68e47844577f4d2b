using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// The unscaled frame shapes are built in: the pose of the body's node (or of a static collider's
/// own node). Collider geometry is carried into it with all scale baked in.
/// </summary>
internal readonly struct ShapeFrame
{
    private readonly Quaternion inverseRotation;

    public ShapeFrame(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        inverseRotation = Quaternion.Inverse(rotation);
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>The map of world points into the frame, for carrying many points at once.</summary>
    public Matrix4x4 FromWorld => Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(inverseRotation);

    public Vector3 ToLocal(Vector3 worldPoint) => Vector3.Transform(worldPoint - Position, inverseRotation);

    public Quaternion ToLocal(Quaternion worldRotation) => Quaternion.Normalize(inverseRotation * worldRotation);
}
