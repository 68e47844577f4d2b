using System;
using System.Numerics;

namespace Whirlblade.Tools.IconMaker;

/// <summary>The pictures: the game's icon (a four-bladed throwing star on a round badge) and the sound button's two glyphs.</summary>
internal static class Shapes
{
    private static readonly Vector4 None = Vector4.Zero;

    /// <summary>A deep red badge with a lighter rim.</summary>
    public static Vector4 Badge(Vector2 p)
    {
        var r = p.Length();
        if (r > 0.97f)
        {
            return None;
        }

        var light = 0.85f + 0.25f * p.Y;
        var rim = r > 0.9f ? 1.25f : 1f;
        return new Vector4(0.62f * light * rim, 0.1f * light * rim, 0.08f * light * rim, 1f);
    }

    /// <summary>
    /// Four curved blades around a hole. Each blade is lit on one side and shaded on the other, with
    /// a dark edge all round, so it reads as steel at any size.
    /// </summary>
    public static Vector4 Star(Vector2 p)
    {
        var r = p.Length();
        const float hole = 0.13f;
        if (r < hole)
        {
            return None;
        }

        // Bend the blades: the farther out, the more the angle turns.
        var angle = MathF.Atan2(p.Y, p.X) + 0.55f * r + MathF.PI / 4f;
        var quarter = MathF.PI / 2f;
        var phase = angle / quarter - MathF.Floor(angle / quarter); // 0 … 1 across one blade
        var fromPoint = MathF.Abs(phase - 0.5f) * 2f;               // 0 at a point, 1 between two
        const float inner = 0.3f;
        const float outer = 0.88f;
        var edge = outer - (outer - inner) * MathF.Pow(fromPoint, 0.55f);
        if (r > edge)
        {
            return None;
        }

        if (r > edge - 0.045f || r < hole + 0.04f)
        {
            return new Vector4(0.08f, 0.09f, 0.11f, 1f);
        }

        var lit = phase < 0.5f ? 0.92f : 0.62f;
        var shine = lit + 0.08f * (1f - r);
        return new Vector4(shine * 0.93f, shine * 0.95f, shine, 1f);
    }

    /// <summary>
    /// The target cursor: a thin ring with four ticks pointing in, white (the image tints it) with a
    /// dark edge so it reads over sky and sand. Its middle is clear, so the blow it marks is seen.
    /// </summary>
    public static Vector4 Reticle(Vector2 p)
    {
        var r = p.Length();
        var ring = MathF.Abs(r - 0.82f);
        var onAxis = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y));
        var tick = r is > 0.52f and < 0.82f ? onAxis : float.MaxValue;
        var d = MathF.Min(ring - 0.05f, tick - 0.035f);
        if (d <= 0f)
        {
            return White;
        }

        return d < 0.035f ? new Vector4(0.05f, 0.05f, 0.05f, 0.55f) : None;
    }

    /// <summary>A translucent dark disc behind a glyph, so white reads over sky and sand alike.</summary>
    public static Vector4 GlyphBackground(Vector2 p) => p.Length() < 0.96f ? new Vector4(0f, 0f, 0f, 0.4f) : None;

    public static Vector4 Speaker(Vector2 p)
    {
        p.X += 0.12f;
        var body = p.X is >= -0.5f and <= -0.22f && MathF.Abs(p.Y) <= 0.2f;
        var coneHalfHeight = 0.2f + (p.X + 0.22f) / 0.3f * 0.3f;
        var cone = p.X is >= -0.22f and <= 0.08f && MathF.Abs(p.Y) <= coneHalfHeight;
        return body || cone ? White : None;
    }

    /// <summary>Two arcs of sound coming from the speaker.</summary>
    public static Vector4 Waves(Vector2 p)
    {
        p.X += 0.12f;
        var q = p - new Vector2(0.08f, 0f);
        var r = q.Length();
        var inCone = MathF.Abs(MathF.Atan2(q.Y, q.X)) < 0.85f;
        var onArc = r is > 0.2f and < 0.28f || r is > 0.4f and < 0.48f;
        return inCone && onArc ? White : None;
    }

    /// <summary>A cross where the waves would be.</summary>
    public static Vector4 Cross(Vector2 p)
    {
        var centre = new Vector2(0.4f, 0f);
        const float half = 0.2f;
        const float thickness = 0.065f;
        var d = MathF.Min(
            SegmentDistance(p, centre + new Vector2(-half, -half), centre + new Vector2(half, half)),
            SegmentDistance(p, centre + new Vector2(-half, half), centre + new Vector2(half, -half)));
        return d < thickness ? White : None;
    }

    /// <summary>The swipe hint's fingertip: a white disc in a dark ring, readable over sky, sand and stone.</summary>
    public static Vector4 Fingertip(Vector2 p)
    {
        var r = p.Length();
        if (r > 0.95f)
        {
            return None;
        }

        return r > 0.74f ? new Vector4(0.1f, 0.1f, 0.12f, 0.85f) : White;
    }

    private static Vector4 White => Vector4.One;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }
}
