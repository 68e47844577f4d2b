using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// A half-edge polygon mesh: the closed surface of a sliceable body. Built once from triangle
/// arrays or index lists, it can be flat-shaded, measured, cut by a plane and written back into a
/// render mesh. Positions are shared by value and twins are found by the pair of end positions, so
/// corners split for texture seams or hard edges keep the surface closed.
/// </summary>
/// <remarks>
/// A model only grows: elements are appended and never removed, and all of them belong to this
/// model alone. Nothing here is safe for concurrent use.
/// </remarks>
public sealed partial class Model
{
    // The containers are segmented so that large models stay off the large object heap (see
    // SegmentedList); all of them keep insertion order.
    private readonly SegmentedList<Vertex> vertices = new();

    // The first half-edge registered for each unordered pair of end positions; its twin is reached
    // through Pair and is not stored. Insertion order drives validation and the dumps.
    private readonly OrderedMap<PositionPair, HalfEdge> halfEdges = new();
    private readonly SegmentedList<Face> faces = new();
    private readonly OrderedMap<Vector3, VertexPosition> vertexPositions = new();

    // Source vertex of another model (by identity) to its copy here, so that a vertex shared by
    // several copied faces stays one shared vertex.
    private readonly OrderedMap<Vertex, Vertex> vertexDic = new();

    public Model(string name)
        : this(name, 0, 0)
    {
    }

    /// <summary>Builds from a render mesh: all sub-meshes together, as triangles.</summary>
    public Model(string name, Mesh mesh)
        : this(name, mesh.Vertices.Length, mesh.Vertices.Length)
    {
        // A render mesh without normals gives an empty channel, which means "absent" here.
        var normals = mesh.Normals;
        Initialize(
            mesh.Vertices,
            normals.Length > 0 ? normals : null,
            mesh.Tangents,
            mesh.UV,
            mesh.Colors32,
            mesh.Triangles,
            PrimitiveType.Triangles);
    }

    /// <summary>Builds from vertex lists (any attribute list may be absent) and an index list.</summary>
    public Model(
        string name,
        IReadOnlyList<Vector3> vertices,
        IReadOnlyList<Vector3>? normals,
        IReadOnlyList<Vector4>? tangents,
        IReadOnlyList<Vector2>? uvs,
        IReadOnlyList<Color32>? colors,
        IReadOnlyList<int> indices,
        PrimitiveType primitiveType)
        : this(name, vertices.Count, vertices.Count)
    {
        Initialize(vertices, normals, tangents, uvs, colors, indices, primitiveType);
    }

    private Model(string name, int vertexCapacity, int positionCapacity)
    {
        Name = name;
        vertices.EnsureCapacity(vertexCapacity);
        halfEdges.EnsureCapacity(positionCapacity * 3);
        faces.EnsureCapacity(positionCapacity * 2);
        vertexPositions.EnsureCapacity(positionCapacity);
    }

    public enum PrimitiveType
    {
        Triangles = 0,
        Quads = 1,
        Polygons = 2,
    }

    public string Name { get; set; }

    public int FaceCount => piece?.FaceCount ?? faces.Count;

    /// <summary>The position objects in insertion order.</summary>
    public IReadOnlyList<VertexPosition> VertexPositions => WithElements(vertexPositions.Values);

    /// <summary>The vertices in export order.</summary>
    internal IReadOnlyList<Vertex> Vertices => WithElements(vertices);

    internal IReadOnlyList<Face> Faces => WithElements(faces);

    /// <summary>The stored half-edges, one per unordered pair of end positions, in insertion order.</summary>
    internal IReadOnlyList<HalfEdge> HalfEdges => WithElements(halfEdges.Values);

    public Face AddTriangle(int i0, int i1, int i2) => AddFace([i0, i1, i2]);

    /// <summary>A face of <paramref name="n"/> corners read from <paramref name="indices"/> at <paramref name="offset"/>.</summary>
    public Face AddPolygon(int n, IReadOnlyList<int> indices, int offset)
    {
        EnsureElements();
        var face = CreateEmptyFace();
        for (var j = 0; j < n; j++)
        {
            AddCorner(face, vertices[indices[offset + j]]);
        }

        CloseFace(face);
        return face;
    }

    /// <summary>
    /// Registers a half-edge of a finished ring under its pair of end positions and makes it the
    /// twin of the half-edge already registered there. A third half-edge on the same pair stays open.
    /// </summary>
    public void AddAndConnectEdges(HalfEdge edge)
    {
        EnsureElements();
        ConnectEdge(edge, edge.Face.Validate());
    }

    /// <summary>Registers every half-edge of the ring, starting at its first edge.</summary>
    public void CloseFace(Face face)
    {
        EnsureElements();
        var edge = face.FirstEdge;
        if (edge == null)
        {
            return;
        }

        // The ring does not change while its edges are registered, so it is checked once.
        var valid = face.Validate();
        for (var i = 0; i < face.EdgeCount; i++)
        {
            ConnectEdge(edge, valid);
            edge = edge.Next;
        }
    }

    public Face CreateEmptyFace(int edgeCount)
    {
        EnsureElements();
        var face = new Face(edgeCount);
        faces.Add(face);
        return face;
    }

    public Face CreateEmptyFace() => CreateEmptyFace(0);

    /// <summary>This model's position with exactly <paramref name="value"/>, created for <paramref name="vertex"/> when missing; the vertex moves onto it.</summary>
    public VertexPosition GetOrCreateVertexPositionCopy(Vector3 value, Vertex vertex)
    {
        EnsureElements();
        if (!vertexPositions.TryGetValue(value, out var position))
        {
            position = new VertexPosition(value);
            position.SetFirstVertex(vertex);
            vertexPositions.TryAdd(value, position, out var index);
            position.SetIndex(index);
        }

        vertex.SetPosition(position);
        return position;
    }

    /// <summary>The copy in this model of a vertex of another model (or of a cut), made on first use.</summary>
    public Vertex GetOrCreateVertexCopy(Vertex src)
    {
        EnsureElements();
        ref var copy = ref vertexDic.GetValueRefOrAddDefault(src, out var exists);
        if (!exists)
        {
            copy = DuplicateVertex(src);
            GetOrCreateVertexPositionCopy(src.Position, copy);
        }

        return copy!;
    }

    /// <summary>A second vertex of this model with the same attributes on the same position object.</summary>
    public Vertex DuplicateVertex(Vertex src)
    {
        EnsureElements();
        var vertex = new Vertex(src);
        AppendVertex(vertex);
        return vertex;
    }

    /// <summary>An unlinked half-edge of <paramref name="face"/> beginning at the copy of <paramref name="src"/>.</summary>
    public HalfEdge CreateEdgeFromVertexCopy(Vertex src, Face face)
    {
        EnsureElements();
        var vertex = GetOrCreateVertexCopy(src);
        var edge = new HalfEdge(face, vertex);
        vertex.TrySetFirstEdge(edge);
        return edge;
    }

    public Face AddTriangleCopy(Vertex srcV0, Vertex srcV1, Vertex srcV2) => AddFaceCopy([srcV0, srcV1, srcV2]);

    public Face AddQuadCopy(Vertex srcV0, Vertex srcV1, Vertex srcV2, Vertex srcV3) => AddFaceCopy([srcV0, srcV1, srcV2, srcV3]);

    /// <summary>
    /// Flat shading: every corner gets the normal of its face. A corner whose vertex is also used
    /// by the neighbour across its outgoing edge gets a vertex of its own first.
    /// </summary>
    public void SharpenEdges()
    {
        EnsureElements();
        for (var f = 0; f < faces.Count; f++)
        {
            var face = faces[f];
            var first = face.FirstEdge;
            if (first == null)
            {
                continue;
            }

            var sum = Vector3.Zero;
            var edge = first;
            for (var i = 0; i < face.EdgeCount; i++)
            {
                var previous = edge.Prev.BeginPosition;
                var current = edge.BeginPosition;
                var next = edge.Next.BeginPosition;
                sum += Vector3.Cross(current - previous, next - current);
                edge = edge.Next;
            }

            var normal = VectorMath.Normalize(sum);
            edge = first;
            for (var i = 0; i < face.EdgeCount; i++)
            {
                var begin = edge.Begin;
                var twin = edge.Pair;
                if (twin != null && twin.Next.Begin == begin)
                {
                    begin = DuplicateVertex(begin);
                    begin.TrySetFirstEdge(edge);
                    edge.SetBegin(begin);
                }

                begin.SetNormal(normal);
                edge = edge.Next;
            }
        }
    }

    /// <summary>Moves every position by a random offset in [−width, width] per axis and re-keys the position map.</summary>
    public void Purtuabate(float width)
    {
        EnsureElements();
        var positions = vertexPositions.Values.ToArray();
        foreach (var position in positions)
        {
            var x = GameRandom.Range(-width, width);
            var y = GameRandom.Range(-width, width);
            var z = GameRandom.Range(-width, width);
            position.Add(new Vector3(x, y, z));
        }

        vertexPositions.Clear();
        foreach (var position in positions)
        {
            // Two positions moved onto one value keep only the first in the map.
            position.SetIndex(vertexPositions.TryAdd(position.Value, position, out var index) ? index : -1);
        }
    }

    public float CalcSurfaceArea()
    {
        if (piece != null)
        {
            return piece.SurfaceArea();
        }

        var area = 0f;
        for (var i = 0; i < faces.Count; i++)
        {
            area += faces[i].CalcSurfaceArea();
        }

        return area;
    }

    /// <summary>The largest distance from <paramref name="p"/> to a position of the model; 0 without positions.</summary>
    public float CalcMaxDistanceFrom(Vector3 p)
    {
        var max = 0f;
        for (var i = 0; i < PositionCount; i++)
        {
            var distance = Vector3.Distance(PositionValue(i), p);
            if (distance > max)
            {
                max = distance;
            }
        }

        return max;
    }

    /// <summary>
    /// The largest distance from <paramref name="plane"/> of a position of the model mapped by
    /// <paramref name="transform"/>; 0 without positions. A piece of a cut answers from its flat
    /// arrays, without turning into elements.
    /// </summary>
    public float CalcMaxDistanceFromPlane(Plane plane, in Matrix4x4 transform)
    {
        var max = 0f;
        for (var i = 0; i < PositionCount; i++)
        {
            max = MathF.Max(max, MathF.Abs(Vector3.Dot(plane.Normal, Vector3.Transform(PositionValue(i), transform)) + plane.D));
        }

        return max;
    }

    /// <summary>True when every face is convex.</summary>
    public bool IsConvex() => WithElements(faces).All(face => face.IsConvex());

    private void Initialize(
        IReadOnlyList<Vector3> positions,
        IReadOnlyList<Vector3>? normals,
        IReadOnlyList<Vector4>? tangents,
        IReadOnlyList<Vector2>? uvs,
        IReadOnlyList<Color32>? colors,
        IReadOnlyList<int> indices,
        PrimitiveType primitiveType)
    {
        var count = positions.Count;
        colors = WholeOrAbsent(colors, count);
        tangents = WholeOrAbsent(tangents, count);
        uvs = WholeOrAbsent(uvs, count);

        if (normals != null && normals.Count < count)
        {
            // Reading past the end would throw halfway through the build.
            Log.Warning(string.Format(
                CultureInfo.InvariantCulture,
                "Model \"{0}\": {1} normals for {2} vertices; normals are left zero.",
                Name,
                normals.Count,
                count));
            normals = null;
        }

        for (var i = 0; i < count; i++)
        {
            var vertex = new Vertex();
            vertex.SetNormal(ValueOrZero(normals, i));
            vertex.SetTangent(ValueOrZero(tangents, i));
            vertex.SetUv(ValueOrZero(uvs, i));
            vertex.SetColor(ValueOrZero(colors, i));
            GetOrCreateVertexPositionCopy(positions[i], vertex);
            AppendVertex(vertex);
        }

        AddFaces(indices, primitiveType);

        Validate();
        if (!IsConvex())
        {
            Log.Warning("Not Convex");
            Log.Info(Dump());
        }
    }

    // An optional attribute list shorter than the positions is ignored as if absent.
    private static IReadOnlyList<T>? WholeOrAbsent<T>(IReadOnlyList<T>? list, int count) => list != null && list.Count < count ? null : list;

    private static T ValueOrZero<T>(IReadOnlyList<T>? list, int index)
        where T : struct => list != null ? list[index] : default;

    private void AddFaces(IReadOnlyList<int> indices, PrimitiveType primitiveType)
    {
        var indexCount = indices.Count;
        var k = 0;
        switch (primitiveType)
        {
            case PrimitiveType.Triangles:
                for (; k + 2 < indexCount; k += 3)
                {
                    AddTriangle(indices[k], indices[k + 1], indices[k + 2]);
                }

                break;
            case PrimitiveType.Quads:
                for (; k + 3 < indexCount; k += 4)
                {
                    AddPolygon(4, indices, k);
                }

                break;
            case PrimitiveType.Polygons:
                while (k < indexCount)
                {
                    var n = indices[k];
                    if (n < 0 || k + n >= indexCount)
                    {
                        break;
                    }

                    AddPolygon(n, indices, k + 1);
                    k += n + 1;
                }

                break;
        }

        // A tail that does not make a whole face would read past the list; it is left out.
        if (k < indexCount)
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "Model \"{0}\": {1} indices do not fit {2}; the last {3} are ignored.",
                Name,
                indexCount,
                primitiveType,
                indexCount - k));
        }
    }

    private void ConnectEdge(HalfEdge edge, bool faceValid)
    {
        if (!edge.Validate())
        {
            Log.Error("Invalid edge : " + edge);
        }

        if (!faceValid)
        {
            Log.Error("Invalid Face : " + edge.Face);
            Log.Info(edge.Face.Dump());
        }

        var key = new PositionPair(edge.BeginPosition, edge.EndPosition);
        if (!halfEdges.TryAdd(key, edge, out var index))
        {
            var registered = halfEdges.ValueAt(index);
            if (registered.Pair != null)
            {
                Log.Info(registered.DumpPolygon());
                Log.Info(registered.Pair.DumpPolygon());
                Log.Info(edge.DumpPolygon());
            }
            else
            {
                HalfEdge.ConnectFace(registered, edge);
            }
        }
    }

    // The element containers and their views are live: a piece fills them before they are read.
    private T WithElements<T>(T container)
    {
        EnsureElements();
        return container;
    }

    // Positions are read in either form, so that measuring a piece leaves it as it is held.
    private int PositionCount => piece?.PositionCount ?? vertexPositions.Count;

    private Vector3 PositionValue(int index) => piece?.PositionValue(index) ?? vertexPositions.ValueAt(index).Value;

    private void AppendVertex(Vertex vertex)
    {
        vertex.SetIndex(vertices.Count);
        vertices.Add(vertex);
    }

    private Face AddFace(ReadOnlySpan<int> corners)
    {
        EnsureElements();
        var face = CreateEmptyFace();
        foreach (var index in corners)
        {
            AddCorner(face, vertices[index]);
        }

        CloseFace(face);
        return face;
    }

    private static HalfEdge AddCorner(Face face, Vertex vertex)
    {
        var edge = new HalfEdge(face, vertex);
        face.AddEdge(edge);
        vertex.TrySetFirstEdge(edge);
        return edge;
    }

    // A face on copies of vertices of another model; a degenerate one is shown with its sources.
    private Face AddFaceCopy(ReadOnlySpan<Vertex> sources)
    {
        EnsureElements();
        var face = CreateEmptyFace();
        foreach (var source in sources)
        {
            face.AddEdge(CreateEdgeFromVertexCopy(source, face));
        }

        if (face.IsDegenerated())
        {
            Log.Info(face.Dump());
            foreach (var source in sources)
            {
                Log.Info(GeometryText.Format(source.Position, 4));
            }
        }

        CloseFace(face);
        return face;
    }
}
