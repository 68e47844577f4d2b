using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// One set of corner attributes of a <see cref="Model"/> (normal, texture coordinate, tangent,
/// colour) on a shared <see cref="VertexPosition"/>.
/// </summary>
public sealed class Vertex
{
    private const float NormalizeEpsilon = 1e-5f;

    private Vector3 normal;
    private Vector2 uv;
    private Vector4 tangent;
    private Color32 color;
    private VertexPosition? position;
    private HalfEdge? firstEdge;

    // Position in the owning model's vertex list, which is the export order; -1 while the vertex
    // belongs to no list (the cut's temporary intersection vertices).
    private int index = -1;

    public Vertex()
    {
    }

    /// <summary>Copies the attributes and the position reference, not the first edge.</summary>
    public Vertex(Vertex src)
    {
        normal = src.normal;
        tangent = src.tangent;
        uv = src.uv;
        color = src.color;
        position = src.position;
    }

    /// <summary>Copies the attributes of <paramref name="src"/> onto another position.</summary>
    public Vertex(Vertex src, VertexPosition position)
    {
        normal = src.normal;
        tangent = src.tangent;
        uv = src.uv;
        color = src.color;
        this.position = position;
    }

    /// <summary>The shared position object; set for every vertex of a model.</summary>
    public VertexPosition VertexPosition => position!;

    /// <summary>The value of the shared position.</summary>
    public Vector3 Position => position!.Value;

    public Vector3 Normal => normal;

    public Vector2 Uv => uv;

    public Vector4 Tangent => tangent;

    public Color32 Color => color;

    /// <summary>The first half-edge that began at this vertex; only validation reads it.</summary>
    public HalfEdge? FirstEdge => firstEdge;

    internal int Index => index;

    public void SetPosition(VertexPosition value) => position = value;

    public void SetNormal(Vector3 value) => normal = value;

    public void SetTangent(Vector4 value) => tangent = value;

    public void SetUv(Vector2 value) => uv = value;

    public void SetColor(Color32 value) => color = value;

    /// <summary>Records <paramref name="edge"/> as the first edge unless one is already recorded.</summary>
    public void TrySetFirstEdge(HalfEdge edge) => firstEdge ??= edge;

    /// <summary>
    /// Interpolates normal, tangent, texture coordinate and colour between a and b; the blend is
    /// clamped to [0, 1] and the position is left alone.
    /// </summary>
    public void SetLerpExceptPosition(Vertex a, Vertex b, float blend)
    {
        var t = blend < 0f ? 0f : MathF.Min(blend, 1f);

        var n = a.normal + (b.normal - a.normal) * t;
        var nLength = n.Length();
        normal = nLength > NormalizeEpsilon ? n / nLength : Vector3.Zero;

        // The handedness sign in w is interpolated and normalised with the direction, as the
        // shaders only read its sign.
        var tg = a.tangent + (b.tangent - a.tangent) * t;
        var tLength = tg.Length();
        tangent = tLength > NormalizeEpsilon ? tg / tLength : Vector4.Zero;

        uv = a.uv + (b.uv - a.uv) * t;

        color = new Color32(
            LerpChannel(a.color.r, b.color.r, t),
            LerpChannel(a.color.g, b.color.g, t),
            LerpChannel(a.color.b, b.color.b, t),
            LerpChannel(a.color.a, b.color.a, t));
    }

    /// <summary>Writes the interpolated attributes into <paramref name="dst"/> and moves it to <paramref name="position"/>.</summary>
    public static void SetLerp(Vertex dst, Vertex a, Vertex b, VertexPosition position, float blend)
    {
        dst.SetLerpExceptPosition(a, b, blend);
        dst.position = position;
    }

    public bool Validate() => position != null && firstEdge != null;

    internal void SetIndex(int value) => index = value;

    private static byte LerpChannel(byte a, byte b, float t) => (byte)(int)(a + t * (b - a));
}
