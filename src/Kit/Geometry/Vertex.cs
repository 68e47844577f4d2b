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
    private VertexAttributes attributes;
    private VertexPosition? position;

    public Vertex()
    {
    }

    /// <summary>Copies the attributes and the position reference, not the first edge.</summary>
    public Vertex(Vertex src)
        : this(src.attributes, src.position)
    {
    }

    /// <summary>Copies the attributes of <paramref name="src"/> onto another position.</summary>
    public Vertex(Vertex src, VertexPosition position)
        : this(src.attributes, position)
    {
    }

    internal Vertex(in VertexAttributes attributes, VertexPosition? position)
    {
        this.attributes = attributes;
        this.position = position;
    }

    /// <summary>The shared position object; set for every vertex of a model.</summary>
    public VertexPosition VertexPosition => position!;

    /// <summary>The value of the shared position.</summary>
    public Vector3 Position => position!.Value;

    public Vector3 Normal => attributes.Normal;

    public Vector2 Uv => attributes.Uv;

    public Vector4 Tangent => attributes.Tangent;

    public Color32 Color => attributes.Color;

    /// <summary>The first half-edge that began at this vertex; only validation reads it.</summary>
    public HalfEdge? FirstEdge { get; private set; }

    /// <summary>Position in the owning model's vertex list, which is the export order; -1 while the vertex belongs to no list.</summary>
    internal int Index { get; private set; } = -1;

    internal ref readonly VertexAttributes Attributes => ref attributes;

    public void SetPosition(VertexPosition value) => position = value;

    public void SetNormal(Vector3 value) => attributes.Normal = value;

    public void SetTangent(Vector4 value) => attributes.Tangent = value;

    public void SetUv(Vector2 value) => attributes.Uv = value;

    public void SetColor(Color32 value) => attributes.Color = value;

    /// <summary>Records <paramref name="edge"/> as the first edge unless one is already recorded.</summary>
    public void TrySetFirstEdge(HalfEdge edge) => FirstEdge ??= edge;

    /// <summary>
    /// Interpolates normal, tangent, texture coordinate and colour between a and b; the blend is
    /// clamped to [0, 1] and the position is left alone.
    /// </summary>
    public void SetLerpExceptPosition(Vertex a, Vertex b, float blend) =>
        attributes = VertexAttributes.Lerp(a.attributes, b.attributes, blend);

    /// <summary>Writes the interpolated attributes into <paramref name="dst"/> and moves it to <paramref name="position"/>.</summary>
    public static void SetLerp(Vertex dst, Vertex a, Vertex b, VertexPosition position, float blend)
    {
        dst.SetLerpExceptPosition(a, b, blend);
        dst.position = position;
    }

    public bool Validate() => position != null && FirstEdge != null;

    internal void SetIndex(int value) => Index = value;
}
