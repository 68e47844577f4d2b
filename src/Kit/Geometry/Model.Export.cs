/*
 * Flattens a model into vertex channels and a triangle index list, either in the caller's lists or
 * in a Mesh. The public methods size their buffers with VertexCount and CountIndices, then have
 * WriteVertexChannels and WriteIndices fill them. These four members read a held piece directly,
 * so exporting does not convert it to elements, and otherwise walk vertices and faces. Indices
 * refer to vertices by list position, so the model must not change between the two writes.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Runtime.InteropServices;
using Whirlblade.Engine;

namespace Ostak;

public sealed partial class Model
{
    /// <summary>
    /// Writes every vertex in list order (its output index is its list position) and each face as a
    /// fan of triangles around its first corner, with the face's winding. The lists are replaced;
    /// an absent optional list is not produced.
    /// </summary>
    public void ToArrays(
        List<Vector3> verticesOut,
        List<Vector3>? normalsOut,
        List<Vector4>? tangentsOut,
        List<Vector2>? uvsOut,
        List<Color32>? colorsOut,
        List<int> indicesOut)
    {
        // A null list becomes an empty span, which makes WriteVertexChannels skip that channel. A
        // model without vertices gives empty spans for supplied lists too, which changes nothing,
        // as there is no vertex to write.
        WriteVertexChannels(
            Resize(verticesOut, VertexCount),
            normalsOut != null ? Resize(normalsOut, VertexCount) : Span<Vector3>.Empty,
            tangentsOut != null ? Resize(tangentsOut, VertexCount) : Span<Vector4>.Empty,
            uvsOut != null ? Resize(uvsOut, VertexCount) : Span<Vector2>.Empty,
            colorsOut != null ? Resize(colorsOut, VertexCount) : Span<Color32>.Empty);
        WriteIndices(Resize(indicesOut, CountIndices()));
    }

    /// <summary>Positions, normals and triangles of sub-mesh 0; the mesh is cleared first.</summary>
    public void FillMeshPN(Mesh mesh)
    {
        var positions = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        WriteVertexChannels(positions, normals, Span<Vector4>.Empty, Span<Vector2>.Empty, Span<Color32>.Empty);
        var indices = new int[CountIndices()];
        WriteIndices(indices);

        // The mesh is touched once both writes are complete, so an exception during them leaves
        // its old contents. The vertices go in before the indices that refer to them.
        mesh.Clear();
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.SetIndices(indices, MeshTopology.Triangles, 0);
    }

    /// <summary>As <see cref="FillMeshPN"/>, with the texture coordinates as channel 0.</summary>
    public void FillMeshPNT(Mesh mesh)
    {
        var positions = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        var uvs = new Vector2[VertexCount];
        WriteVertexChannels(positions, normals, Span<Vector4>.Empty, uvs, Span<Color32>.Empty);
        var indices = new int[CountIndices()];
        WriteIndices(indices);

        mesh.Clear();
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.UV = uvs;
        mesh.SetIndices(indices, MeshTopology.Triangles, 0);
    }

    /// <summary>Positions, normals, tangents and channel-0 texture coordinates; colours are never written.</summary>
    public void FillMeshPNTT(Mesh mesh)
    {
        var positions = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        var tangents = new Vector4[VertexCount];
        var uvs = new Vector2[VertexCount];
        WriteVertexChannels(positions, normals, tangents, uvs, Span<Color32>.Empty);
        var indices = new int[CountIndices()];
        WriteIndices(indices);

        mesh.Clear();
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.UV = uvs;
        mesh.SetIndices(indices, MeshTopology.Triangles, 0);
    }

    /// <summary>
    /// While a piece is held the vertices list is empty, and its Count would give 0.
    /// </summary>
    private int VertexCount => piece?.VertexCount ?? vertices.Count;

    // Empty spans stand for channels that are not produced.
    private void WriteVertexChannels(Span<Vector3> positions, Span<Vector3> normals, Span<Vector4> tangents, Span<Vector2> uvs, Span<Color32> colors)
    {
        if (piece != null)
        {
            piece.WriteVertexChannels(positions, normals, tangents, uvs, colors);
            return;
        }

        for (var i = 0; i < vertices.Count; i++)
        {
            var vertex = vertices[i];
            // Positions get no emptiness test: this span, and any optional one that is not empty,
            // needs at least vertices.Count entries or the indexer throws.
            positions[i] = vertex.Position;
            if (!normals.IsEmpty)
            {
                normals[i] = vertex.Normal;
            }

            if (!tangents.IsEmpty)
            {
                tangents[i] = vertex.Tangent;
            }

            if (!uvs.IsEmpty)
            {
                uvs[i] = vertex.Uv;
            }

            if (!colors.IsEmpty)
            {
                colors[i] = vertex.Color;
            }
        }
    }

    /// <summary>
    /// Gives the exact length that WriteIndices fills, so both must skip the same faces. A triangle
    /// counts 3, a quad 6 and a pentagon (5 − 2) * 3 = 9.
    /// </summary>
    private int CountIndices()
    {
        if (piece != null)
        {
            return piece.CountIndices();
        }

        // A face adds a fan of corners − 2 triangles; one of fewer than three corners adds none.
        return faces.Sum(face => face.EdgeCount >= 3 && face.FirstEdge != null ? (face.EdgeCount - 2) * 3 : 0);
    }

    private void WriteIndices(Span<int> indices)
    {
        if (piece != null)
        {
            piece.WriteIndices(indices);
            return;
        }

        // k runs on across faces, so a skipped face leaves no gap in the output.
        var k = 0;
        for (var i = 0; i < faces.Count; i++)
        {
            var face = faces[i];
            var corners = face.EdgeCount;
            var first = face.FirstEdge;
            if (corners < 3 || first == null)
            {
                continue;
            }

            // Begin.Index has to equal the vertex's place in the list, because WriteVertexChannels
            // writes by place.
            var c0 = first.Begin.Index;
            var edge = first.Next;
            var previous = edge.Begin.Index;
            edge = edge.Next;
            // Corners with indices 4, 5, 6, 7 start with c0 = 4 and previous = 5; j = 2 writes 4,
            // 5, 6 and j = 3 writes 4, 6, 7. A concave face can get triangles outside its outline.
            for (var j = 2; j < corners; j++)
            {
                var current = edge.Begin.Index;
                indices[k++] = c0;
                indices[k++] = previous;
                indices[k++] = current;
                previous = current;
                edge = edge.Next;
            }
        }
    }

    /// <summary>
    /// SetCount exposes whatever the list's storage held, so the caller must write every entry. The
    /// span views that storage and goes stale once the list grows.
    /// </summary>
    private static Span<T> Resize<T>(List<T> list, int count)
    {
        list.Clear();
        CollectionsMarshal.SetCount(list, count);
        return CollectionsMarshal.AsSpan(list);
    }
}
