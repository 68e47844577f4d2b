/*
 * Writes .mesh.json files to a temporary asset folder and loads them through a headless host. A
 * good file must give a complete Mesh, shared with a template that names it; each broken one must
 * load as null and log a single error with the file, the JSON path and the problem.
 */
using System;
using System.IO;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class MeshFileTests : IDisposable
{
    /// <summary>
    /// A flat 1 by 2 rectangle at y = 0, cut into two triangles along the diagonal from 0 to 2.
    /// Their winding agrees with the normals: for 0, 2, 1 the cross product (1, 0, 2) × (1, 0, 0)
    /// is (0, 2, 0), which points up.
    /// </summary>
    private const string Quad = """
        { "vertices": [ { "x": 0, "y": 0, "z": 0 }, { "x": 1, "y": 0, "z": 0 }, { "x": 1, "y": 0, "z": 2 }, { "x": 0, "y": 0, "z": 2 } ],
          "normals": [ { "x": 0, "y": 1, "z": 0 }, { "x": 0, "y": 1, "z": 0 }, { "x": 0, "y": 1, "z": 0 }, { "x": 0, "y": 1, "z": 0 } ],
          "triangles": [ 0, 2, 1, 0, 3, 2 ] }
        """;

    private readonly TempAssets assets = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        assets.Dispose();
    }

    [Fact]
    public void AMeshFileGivesATriangleMeshWithBoundsThatTemplatesCanName()
    {
        assets.Write("Meshes/Quad.mesh.json", Quad)
            .Write("Floor.prefab.json", """{ "components": [ { "type": "MeshFilter", "mesh": "Meshes/Quad" } ] }""");
        using var host = new HeadlessHost(assets.Root);

        var mesh = Assets.Load<Mesh>("Meshes/Quad");
        var floor = Assets.Load<Template>("Floor")?.Instantiate();

        Assert.NotNull(mesh);
        Assert.Equal("Quad", mesh.Name);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, mesh.Triangles);
        Assert.Equal(Vector3.UnitY, mesh.Normals[2]);
        // The file has no uv field, which leaves the list empty rather than failing.
        Assert.Empty(mesh.UV);
        Assert.Equal(new Vector3(1f, 0f, 2f), mesh.Bounds.Max);
        Assert.Same(mesh, floor?.GetComponent<MeshFilter>()?.mesh);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Indices count from 0, so with one vertex only 0 is valid and both 1 and -1 are refused. The
    /// third case gives an empty normals list and is faulted for its uvs alone, so empty normals
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("""{ "vertices": [ { "x": 0, "y": 0, "z": 0 } ], "triangles": [ 0, 0, 1 ] }""", "$.triangles[2]", "index 1 is outside the 1 vertices")]
    [InlineData("""{ "vertices": [ { "x": 0, "y": 0, "z": 0 } ], "triangles": [ 0, 0 ] }""", "$.triangles", "do not make whole triangles")]
    [InlineData("""{ "vertices": [ { "x": 0, "y": 0, "z": 0 } ], "normals": [], "uv": [ { "x": 0, "y": 0 }, { "x": 1, "y": 0 } ] }""", "$.uv", "2 uvs for 1 vertices")]
    [InlineData("""{ "vertices": [ { "x": 0, "y": 0, "z": 0 } ], "normals": [ { "x": 0, "y": 1, "z": 0 }, { "x": 0, "y": 1, "z": 0 } ] }""", "$.normals", "2 normals for 1 vertices")]
    [InlineData("""{ "vertices": [], "colours": [] }""", "$.colours", "has no field")]
    [InlineData("""{ "vertices": [ { "x": 0, "y": 0, "z": 0 } ], "triangles": [ -1, 0, 0 ] }""", "$.triangles[0]", "index -1 is outside")]
    public void BrokenMeshFilesAreLoggedWithTheirJsonPathAndGiveNothing(string json, string jsonPath, string problem)
    {
        assets.Write("Broken.mesh.json", json);
        using var host = new HeadlessHost(assets.Root);

        Assert.Null(Assets.Load<Mesh>("Broken"));

        var error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(assets.Root, "Broken.mesh.json"), error);
        Assert.Contains("at " + jsonPath, error);
        Assert.Contains(problem, error);
    }
}
