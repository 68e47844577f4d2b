using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// One piece of a plane cut held in flat arrays instead of element objects: positions, vertices,
/// half-edges (each face's ring stored contiguously) and faces, all by index. A cut fills it and
/// its model answers from it what a sliced part needs (face count, area, export) without making
/// the tens of thousands of small objects the element form takes; any other use turns it into
/// elements first (<see cref="Model"/>). The content is exactly what the element form would hold,
/// in the same order.
/// </summary>
internal sealed class CutPiece
{
    private const int None = -1;

    private readonly SegmentedList<Vector3> positions = new();
    private readonly SegmentedList<PieceVertex> vertices = new();
    private readonly SegmentedList<PieceEdge> edges = new();
    private readonly SegmentedList<int> faceStarts = new();

    // What only building needs lives in pooled arrays, handed back by ReleaseScratch: the piece
    // keeps less, and the collector has less to copy while a large piece is being built.
    // Per position, the source position it stands for, or None for a crossing point of the cut;
    // the cut reads the plane distance through it.
    private int[] positionSources = Array.Empty<int>();

    // Per position, the newest registered half-edge whose lower end position is this one; the
    // rest follow through EdgeChain.Next. Twins are found along these short chains.
    private int[] positionEdges = Array.Empty<int>();
    private EdgeChain[] edgeChains = Array.Empty<EdgeChain>();

    // The corners of the face being added.
    private Corner[] ring = new Corner[8];
    private int ringCount;

    // Half-edges shorter than validation accepts, in registration order; a plane passing within
    // 1e-5 of a corner makes them. Validation reports them as the element form does.
    private readonly List<int> shortEdges = new();
    private int openEdges;

    public CutPiece(Model source)
    {
        Source = source;
    }

    /// <summary>The model whose vertices were copied; copies remember their source vertex in it.</summary>
    public Model Source { get; }

    public int FaceCount => faceStarts.Count;

    public int VertexCount => vertices.Count;

    public int PositionCount => positions.Count;

    public int EdgeCount => edges.Count;

    /// <summary>True when every registered half-edge has a twin.</summary>
    public bool IsClosed => openEdges == 0;

    public void Reserve(int faceCount, int edgeCount, int vertexCount, int positionCount)
    {
        faceStarts.EnsureCapacity(faceCount);
        edges.EnsureCapacity(edgeCount);
        vertices.EnsureCapacity(vertexCount);
        positions.EnsureCapacity(positionCount);
        Grow(ref positionSources, positionCount);
        Grow(ref positionEdges, positionCount);
        Grow(ref edgeChains, edgeCount);
    }

    /// <summary>Hands back what only building needs; the piece takes no more faces after this.</summary>
    public void ReleaseScratch()
    {
        Release(ref positionSources);
        Release(ref positionEdges);
        Release(ref edgeChains);
    }

    public Vector3 PositionValue(int position) => positions.ItemRef(position);

    public int PositionSource(int position) => positionSources[position];

    public ref readonly VertexAttributes VertexAttributes(int vertex) => ref vertices.ItemRef(vertex).Attributes;

    public int VertexPosition(int vertex) => vertices.ItemRef(vertex).Position;

    /// <summary>The source vertex this vertex copies, or -1 for a crossing point or a cap corner.</summary>
    public int VertexSource(int vertex) => vertices.ItemRef(vertex).Source;

    public int EdgeBegin(int edge) => edges.ItemRef(edge).Begin;

    public int EdgeNext(int edge) => edges.ItemRef(edge).Next;

    /// <summary>The twin, or -1 while the edge is open.</summary>
    public int EdgePair(int edge) => edges.ItemRef(edge).Pair;

    public int FaceStart(int face) => faceStarts.ItemRef(face);

    public int FaceEnd(int face) => face + 1 < faceStarts.Count ? faceStarts.ItemRef(face + 1) : edges.Count;

    public int AddPosition(Vector3 value, int source)
    {
        var position = positions.Count;
        positions.Add(value);
        if (position >= positionSources.Length)
        {
            Grow(ref positionSources, position + 1);
            Grow(ref positionEdges, position + 1);
        }

        positionSources[position] = source;
        positionEdges[position] = None;
        return position;
    }

    public int AddVertex(in VertexAttributes attributes, int position, int source)
    {
        vertices.Add(new PieceVertex { Attributes = attributes, Position = position, Source = source });
        return vertices.Count - 1;
    }

    /// <summary>A corner at a second vertex on the same position with the same attributes but the given normal and texture coordinate.</summary>
    public Corner DuplicateCorner(int vertex, Vector3 normal, Vector2 uv)
    {
        var copy = vertices.ItemRef(vertex);
        copy.Attributes.Normal = normal;
        copy.Attributes.Uv = uv;
        copy.Source = None;
        vertices.Add(copy);
        return new Corner(vertices.Count - 1, copy.Position, positions.ItemRef(copy.Position));
    }

    public void BeginFace()
    {
        faceStarts.Add(edges.Count);
        ringCount = 0;
    }

    // The ring is closed by CloseFace, which points the last corner back to the first.
    public void AddCorner(in Corner corner)
    {
        edges.Add(new PieceEdge(corner.Vertex, edges.Count + 1, None));
        if (ringCount == ring.Length)
        {
            Array.Resize(ref ring, 2 * ringCount);
        }

        ring[ringCount++] = corner;
    }

    /// <summary>
    /// A triangle, the face most sources are made of, added and closed in one step: what
    /// <see cref="BeginFace"/>, three <see cref="AddCorner(in Corner)"/> and <see cref="CloseFace"/> do.
    /// </summary>
    public void AddTriangle(in Corner a, in Corner b, in Corner c)
    {
        var e = edges.Count;
        faceStarts.Add(e);
        ringCount = 0;
        edges.Add(new PieceEdge(a.Vertex, e + 1, None));
        edges.Add(new PieceEdge(b.Vertex, e + 2, None));
        edges.Add(new PieceEdge(c.Vertex, e, None));
        var degenerate = false;
        CloseSide(e, a, b, ref degenerate, null);
        CloseSide(e + 1, b, c, ref degenerate, null);
        CloseSide(e + 2, c, a, ref degenerate, null);
    }

    /// <summary>
    /// Closes the ring of the face begun last and registers its half-edges in ring order, pairing
    /// each with the registered half-edge on the same two positions. A side shorter than 1e-5 is
    /// logged as the element form reports it and makes the face <paramref name="degenerate"/>; so
    /// is a third half-edge on one pair of positions, which stays without a twin, and each side of
    /// a face of fewer than three corners (false then).
    /// </summary>
    public bool CloseFace(out bool degenerate)
    {
        degenerate = false;
        var count = ringCount;
        if (count == 0)
        {
            return false;
        }

        var start = edges.Count - count;
        edges.ItemRef(start + count - 1).Next = start;
        var corners = ring.AsSpan(0, count);
        var faceText = count < 3 ? DumpLastFace() : null;
        for (var i = 0; i < count; i++)
        {
            CloseSide(start + i, corners[i], corners[i + 1 < count ? i + 1 : 0], ref degenerate, faceText);
        }

        return count >= 3;
    }

    // Measures and registers one side of a face whose ring is complete.
    private void CloseSide(int edge, in Corner begin, in Corner end, ref bool degenerate, string? invalidFace)
    {
        if (!((end.Value - begin.Value).LengthSquared() >= HalfEdge.MinLengthSquared))
        {
            // Logged before the edge is paired, so it shows no twin.
            Log.Error("Invalid edge : " + EdgeText(edge));
            shortEdges.Add(edge);
            degenerate = true;
        }

        if (invalidFace != null)
        {
            Log.Error("Invalid Face : " + typeof(Face));
            Log.Info(invalidFace);
        }

        Register(edge, begin.Position, end.Position);
    }

    /// <summary>
    /// The element form's validation: everything of a piece is valid by construction except
    /// short sides, which are reported per stored half-edge and its twin in storing order (a twin
    /// joins the same two positions, so it is as short).
    /// </summary>
    public bool Validate()
    {
        if (shortEdges.Count == 0)
        {
            return true;
        }

        var stored = new SortedSet<int>();
        foreach (var edge in shortEdges)
        {
            var pair = edges.ItemRef(edge).Pair;
            stored.Add(pair != None && pair < edge ? pair : edge);
        }

        foreach (var edge in stored)
        {
            ReportInvalid(edge);
            var pair = edges.ItemRef(edge).Pair;
            if (pair != None)
            {
                ReportInvalid(pair);
            }
        }

        return false;
    }

    /// <summary>Whether the turns of the last face keep one sense, as <see cref="Face.IsConvex"/> decides it.</summary>
    public bool IsLastFaceConvex()
    {
        var f = faceStarts.Count - 1;
        var start = faceStarts.ItemRef(f);
        var corners = new RingCorners(this, start);
        return RingShape.KeepsOneSense(ref corners, FaceEnd(f) - start);
    }

    /// <summary>The last face as <see cref="Face.Dump()"/> writes it.</summary>
    public string DumpLastFace()
    {
        var f = faceStarts.Count - 1;
        var start = faceStarts.ItemRef(f);
        var end = FaceEnd(f);
        var builder = new StringBuilder();
        builder.Append("[Face:").Append((end - start).ToString(CultureInfo.InvariantCulture)).Append("]\n");
        for (var e = start; e < end; e++)
        {
            builder.Append('\t').Append((e - start).ToString(CultureInfo.InvariantCulture)).Append('\t');
            GeometryText.Append(builder, BeginValue(e), 2).Append("N:");
            GeometryText.Append(builder, vertices.ItemRef(edges.ItemRef(e).Begin).Attributes.Normal, 2);
            builder.Append('\n');
        }

        return builder.ToString();
    }

    /// <summary>Sum over faces of the triangles of three consecutive corners, as the element form computes it.</summary>
    public float SurfaceArea()
    {
        var area = 0f;
        for (var f = 0; f < faceStarts.Count; f++)
        {
            // Every face has at least three corners.
            var start = faceStarts.ItemRef(f);
            var corners = new RingCorners(this, start);
            area += RingShape.ConsecutiveTriangleArea(ref corners, FaceEnd(f) - start);
        }

        return area;
    }

    // Empty spans stand for channels that are not produced.
    public void WriteVertexChannels(Span<Vector3> positionsOut, Span<Vector3> normals, Span<Vector4> tangents, Span<Vector2> uvs, Span<Color32> colors)
    {
        for (var i = 0; i < vertices.Count; i++)
        {
            ref readonly var vertex = ref vertices.ItemRef(i);
            positionsOut[i] = positions.ItemRef(vertex.Position);
            if (!normals.IsEmpty)
            {
                normals[i] = vertex.Attributes.Normal;
            }

            if (!tangents.IsEmpty)
            {
                tangents[i] = vertex.Attributes.Tangent;
            }

            if (!uvs.IsEmpty)
            {
                uvs[i] = vertex.Attributes.Uv;
            }

            if (!colors.IsEmpty)
            {
                colors[i] = vertex.Attributes.Color;
            }
        }
    }

    /// <summary>Each face adds a fan of corners − 2 triangles (none for a face of fewer than three).</summary>
    public int CountIndices()
    {
        var count = 0;
        for (var f = 0; f < faceStarts.Count; f++)
        {
            count += Math.Max(0, FaceEnd(f) - faceStarts.ItemRef(f) - 2) * 3;
        }

        return count;
    }

    public void WriteIndices(Span<int> indices)
    {
        var k = 0;
        for (var f = 0; f < faceStarts.Count; f++)
        {
            var start = faceStarts.ItemRef(f);
            var end = FaceEnd(f);
            if (end - start < 3)
            {
                continue;
            }

            var c0 = edges.ItemRef(start).Begin;
            var previous = edges.ItemRef(start + 1).Begin;
            for (var e = start + 2; e < end; e++)
            {
                var current = edges.ItemRef(e).Begin;
                indices[k++] = c0;
                indices[k++] = previous;
                indices[k++] = current;
                previous = current;
            }
        }
    }

    private Vector3 BeginValue(int edge) => positions.ItemRef(vertices.ItemRef(edges.ItemRef(edge).Begin).Position);

    /// <summary>A half-edge as <see cref="HalfEdge.ToString"/> writes it.</summary>
    /// <remarks>The element form prints an object's identity code here; the edge's index serves as well.</remarks>
    public string EdgeText(int edge) =>
        GeometryText.EdgeText(BeginValue(edge), BeginValue(edges.ItemRef(edge).Next), edges.ItemRef(edge).Pair != None, edge);

    private void ReportInvalid(int edge) =>
        Log.Error(GeometryText.InvalidStoredEdgeText(BeginValue(edge), BeginValue(edges.ItemRef(edge).Next)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Register(int edge, int begin, int end)
    {
        var low = Math.Min(begin, end);
        var high = Math.Max(begin, end);
        ref var head = ref positionEdges[low];
        for (var other = head; other != None; other = edgeChains[other].Next)
        {
            if (edgeChains[other].Other != high)
            {
                continue;
            }

            ref var registered = ref edges.ItemRef(other);
            if (registered.Pair != None)
            {
                // A third half-edge on one edge: the two faces there and this one are reported, and
                // it is left without a twin and unregistered.
                Log.Info(DumpPolygon(other));
                Log.Info(DumpPolygon(registered.Pair));
                Log.Info(DumpPolygon(edge));
                return;
            }

            registered.Pair = edge;
            edges.ItemRef(edge).Pair = other;
            openEdges--;
            return;
        }

        if (edge >= edgeChains.Length)
        {
            Grow(ref edgeChains, edge + 1);
        }

        edgeChains[edge] = new EdgeChain(head, high);
        head = edge;
        openEdges++;
    }

    /// <summary>The ring from a half-edge on, as <see cref="HalfEdge.DumpPolygon"/> writes it.</summary>
    private string DumpPolygon(int edge)
    {
        var builder = new StringBuilder("[Polygon]\n");
        var e = edge;
        do
        {
            GeometryText.AppendPolygonCorner(builder, BeginValue(e), edges.ItemRef(e).Pair != None);
            e = edges.ItemRef(e).Next;
        }
        while (e != edge);

        return builder.ToString();
    }

    /// <summary>A corner of a face being added: its vertex, the vertex's position and the position's value.</summary>
    public readonly record struct Corner(int Vertex, int Position, Vector3 Value);

    // A face's ring is stored contiguously.
    private struct RingCorners : IRingCorners
    {
        private readonly CutPiece piece;
        private int edge;

        public RingCorners(CutPiece piece, int start)
        {
            this.piece = piece;
            edge = start;
        }

        public Vector3 Next() => piece.BeginValue(edge++);
    }

    private struct PieceVertex
    {
        public VertexAttributes Attributes;
        public int Position;
        public int Source;
    }

    // Pooled arrays only grow: the old one goes back to the pool.
    private static void Grow<T>(ref T[] array, int minimum)
    {
        if (array.Length >= minimum)
        {
            return;
        }

        var grown = ArrayPool<T>.Shared.Rent(Math.Max(minimum, 2 * array.Length));
        array.AsSpan().CopyTo(grown);
        Release(ref array);
        array = grown;
    }

    private static void Release<T>(ref T[] array)
    {
        if (array.Length > 0)
        {
            ArrayPool<T>.Shared.Return(array);
        }

        array = Array.Empty<T>();
    }

    // A half-edge: its begin vertex, the next half-edge of its ring and its twin.
    private record struct PieceEdge(int Begin, int Next, int Pair);

    // For a half-edge registered first on its pair of positions: the next such edge with the
    // same lower position, and this edge's higher position.
    private readonly record struct EdgeChain(int Next, int Other);
}
