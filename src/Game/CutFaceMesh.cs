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
public sealed class CutFaceMesh
{
    // Refilled per call and grown to the largest part so far: a cut writes its meshes one after the
    // other on the thread of the run, so one filler serves them all.
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector4> tangents = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private readonly List<int> skin = new();
    private readonly List<int> inside = new();

    /// <summary>The run's filler, made on first use.</summary>
    public static CutFaceMesh Current => EngineContext.Current.GetOrAdd(static () => new CutFaceMesh());

    /// <summary>Positions, normals, tangents and texture coordinates; the skin as sub-mesh 0, cut faces (if any) as sub-mesh 1.</summary>
    public void Fill(Model model, Mesh mesh, Vector2 cutFaceUv)
    {
        model.ToArrays(positions, normals, tangents, uvs, null, indices);
        skin.Clear();
        inside.Clear();
        // Read as spans: a cut fills two meshes, mostly before the tiered compiler has optimised this.
        var corners = CollectionsMarshal.AsSpan(indices);
        var cornerUvs = CollectionsMarshal.AsSpan(uvs);
        for (var i = 0; i + 2 < corners.Length; i += 3)
        {
            var a = corners[i];
            var b = corners[i + 1];
            var c = corners[i + 2];
            var target = cornerUvs[a] == cutFaceUv && cornerUvs[b] == cutFaceUv && cornerUvs[c] == cutFaceUv ? inside : skin;
            target.Add(a);
            target.Add(b);
            target.Add(c);
        }

        mesh.Clear();
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetTangents(tangents);
        mesh.SetUVs(uvs);
        // The bounds are of the vertices, whatever the sub-meshes: worked out once, with the last.
        mesh.SetIndices(skin, MeshTopology.Triangles, 0, calculateBounds: inside.Count == 0);
        if (inside.Count > 0)
        {
            mesh.SetIndices(inside, MeshTopology.Triangles, 1);
        }
    }
}
