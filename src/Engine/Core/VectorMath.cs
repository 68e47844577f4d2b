using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Vector and rotation helpers for the left-handed world (+x right, +y up, +z forward).
/// Quaternion products are Hamilton products, and <c>Vector3.Transform(v, q)</c> rotates v by q.
/// </summary>
public static class VectorMath
{
    /// <summary>Vectors shorter than this have no direction and normalise to zero.</summary>
    public const float NormalizeEpsilon = 0.00001f;

    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);

    /// <summary>The unit vector along v, or zero when v is too short to have a direction.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> and +y as close to
    /// <paramref name="up"/> as possible; identity for a zero forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Normalize(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        var right = Normalize(Vector3.Cross(up, f));
        if (right == Vector3.Zero)
        {
            // Up is parallel to forward: any perpendicular up will do, pick a stable one.
            right = Normalize(Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Up : Forward, f));
        }

        var trueUp = Vector3.Cross(f, right);
        // System.Numerics matrices map row vectors, so the rows are the images of x, y and z.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>
    /// Rotation from euler angles in degrees, applied about z, then x, then y (roll, pitch, yaw),
    /// the order in which templates and scenes give them.
    /// </summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        var x = Quaternion.CreateFromAxisAngle(Right, degrees.X * Deg2Rad);
        var y = Quaternion.CreateFromAxisAngle(Up, degrees.Y * Deg2Rad);
        var z = Quaternion.CreateFromAxisAngle(Forward, degrees.Z * Deg2Rad);
        return y * x * z;
    }

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Rotation by an angle in degrees about an axis (normalised here).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = Normalize(axis);
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * Deg2Rad);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>The unsigned angle in degrees between two directions; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Normalize(from);
        var b = Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        var dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            var axis = Normalize(Vector3.Cross(Right, a));
            if (axis == Vector3.Zero)
            {
                axis = Normalize(Vector3.Cross(Up, a));
            }

            return Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        }

        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
