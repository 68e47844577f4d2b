using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>The corner attributes of a <see cref="Vertex"/>, everything but its position.</summary>
internal struct VertexAttributes
{
    private const float NormalizeEpsilon = 1e-5f;

    public Vector3 Normal;
    public Vector2 Uv;
    public Vector4 Tangent;
    public Color32 Color;

    /// <summary>
    /// Interpolates between a and b; the blend is clamped to [0, 1], normal and tangent are
    /// normalised again (the zero vector when too short).
    /// </summary>
    public static VertexAttributes Lerp(in VertexAttributes a, in VertexAttributes b, float blend)
    {
        var t = blend < 0f ? 0f : MathF.Min(blend, 1f);
        VertexAttributes result;

        var n = a.Normal + (b.Normal - a.Normal) * t;
        var nLength = n.Length();
        result.Normal = nLength > NormalizeEpsilon ? n / nLength : Vector3.Zero;

        // The handedness sign in w is interpolated and normalised with the direction, as the
        // shaders only read its sign.
        var tg = a.Tangent + (b.Tangent - a.Tangent) * t;
        var tLength = tg.Length();
        result.Tangent = tLength > NormalizeEpsilon ? tg / tLength : Vector4.Zero;

        result.Uv = a.Uv + (b.Uv - a.Uv) * t;

        result.Color = new Color32(
            LerpChannel(a.Color.r, b.Color.r, t),
            LerpChannel(a.Color.g, b.Color.g, t),
            LerpChannel(a.Color.b, b.Color.b, t),
            LerpChannel(a.Color.a, b.Color.a, t));
        return result;
    }

    private static byte LerpChannel(byte a, byte b, float t) => (byte)(int)(a + t * (b - a));
}
