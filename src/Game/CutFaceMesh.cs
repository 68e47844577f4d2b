using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// Writes a part's model into its render mesh in two sub-meshes: the skin, then the faces made by
/// cuts, so that the renderer's second material shows a slice's inside. A cut gives every corner
/// of its caps the part's cut-face texture coordinate, and a later cut through a cap interpolates
/// between equal values, so a triangle whose three corners all carry it belongs to a cut face.
/// </summary>
public static class CutFaceMesh
{
    // Main thread only, refilled per call: a cut writes its meshes one after the other.
    private static readonly List<Vector3> Positions = new();
    private static readonly List<Vector3> Normals = new();
    private static readonly List<Vector4> Tangents = new();
    private static readonly List<Vector2> Uvs = new();
    private static readonly List<int> Indices = new();
    private static readonly List<int> Skin = new();
    private static readonly List<int> Inside = new();

    /// <summary>Positions, normals, tangents and texture coordinates; the skin as sub-mesh 0, cut faces (if any) as sub-mesh 1.</summary>
    public static void Fill(Model model, Mesh mesh, Vector2 cutFaceUv)
    {
        model.ToArrays(Positions, Normals, Tangents, Uvs, null, Indices);
        Skin.Clear();
        Inside.Clear();
        // Read as spans: a cut fills two meshes, mostly before the tiered compiler has optimised this.
        var indices = CollectionsMarshal.AsSpan(Indices);
        var uvs = CollectionsMarshal.AsSpan(Uvs);
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = indices[i];
            var b = indices[i + 1];
            var c = indices[i + 2];
            var target = uvs[a] == cutFaceUv && uvs[b] == cutFaceUv && uvs[c] == cutFaceUv ? Inside : Skin;
            target.Add(a);
            target.Add(b);
            target.Add(c);
        }

        mesh.Clear();
        mesh.SetVertices(Positions);
        mesh.SetNormals(Normals);
        mesh.SetTangents(Tangents);
        mesh.SetUVs(Uvs);
        // The bounds are of the vertices, whatever the sub-meshes: worked out once, with the last.
        mesh.SetIndices(Skin, MeshTopology.Triangles, 0, calculateBounds: Inside.Count == 0);
        if (Inside.Count > 0)
        {
            mesh.SetIndices(Inside, MeshTopology.Triangles, 1);
        }
    }
}
