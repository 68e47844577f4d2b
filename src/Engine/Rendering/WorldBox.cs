using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>Mesh bounds carried into another frame as an axis-aligned box.</summary>
public static class WorldBox
{
    /// <summary>Half extents of a box after the matrix's rotation and scale (translation ignored).</summary>
    public static Vector3 AbsTransform(Vector3 extents, in Matrix4x4 m) => new(
        MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
        MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
        MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
}
