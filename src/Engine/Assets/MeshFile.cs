using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Reads .mesh.json, a static triangle mesh: <c>{"vertices": [{x,y,z}, …], "normals": […],
/// "uv": [{x,y}, …], "triangles": [i, …]}</c>. Normals and uvs are optional but, when given, one per
/// vertex; every index must name a vertex.
/// </summary>
internal static class MeshFile
{
    // Far above any authored stage or prop; a file can't make the loader allocate without bound.
    private const int MaxVertices = 1 << 20;

    public static Mesh Parse(string file, string text)
    {
        using var document = JsonBinder.Parse(text, file);
        var binder = new JsonBinder(file, strict: true);
        var record = (Record)binder.Read(document.RootElement, typeof(Record), "$")!;
        var count = record.vertices.Count;
        if (count > MaxVertices)
        {
            throw binder.Error("$.vertices", $"{count} vertices are more than the {MaxVertices} a mesh file may hold");
        }

        if (record.normals.Count is not 0 && record.normals.Count != count)
        {
            throw binder.Error("$.normals", $"{record.normals.Count} normals for {count} vertices");
        }

        if (record.uv.Count is not 0 && record.uv.Count != count)
        {
            throw binder.Error("$.uv", $"{record.uv.Count} uvs for {count} vertices");
        }

        if (record.triangles.Count % 3 != 0)
        {
            throw binder.Error("$.triangles", $"{record.triangles.Count} indices do not make whole triangles");
        }

        for (var i = 0; i < record.triangles.Count; i++)
        {
            if ((uint)record.triangles[i] >= (uint)count)
            {
                throw binder.Error($"$.triangles[{i}]", $"index {record.triangles[i]} is outside the {count} vertices");
            }
        }

        var mesh = new Mesh();
        mesh.SetVertices(record.vertices);
        mesh.SetNormals(record.normals);
        mesh.SetUVs(record.uv);
        mesh.SetIndices(record.triangles, MeshTopology.Triangles, 0);
        return mesh;
    }

    private sealed class Record
    {
        [Range(-Collider.MaxExtent, Collider.MaxExtent)]
        public List<Vector3> vertices = new();
        public List<Vector3> normals = new();
        public List<Vector2> uv = new();
        public List<int> triangles = new();
    }
}
