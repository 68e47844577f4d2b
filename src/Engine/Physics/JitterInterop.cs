using System.Numerics;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// Conversions between System.Numerics and Jitter's math types. Both use the same component order
/// and the same (Hamilton) quaternion convention, so these are plain copies.
/// </summary>
internal static class JitterInterop
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());
}
