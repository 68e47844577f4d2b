/*
 * Drives a four-vertex Mesh through SetIndices and reads the outcome back from the sub-mesh
 * descriptors, the flat index data and the bounds. All sub-meshes share one index array, so a
 * change to the first shows in where the second starts. The cases cover replacement, copying of
 * the caller's lists and refusal of bad arguments.
 */
using System;
using System.Collections.Generic;
using System.Collections.ObjectModel;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// Replacing one sub-mesh's indices keeps the others, in order and contiguous, whatever kind of
/// list the indices come in, and keeps nothing of the caller's list.
/// </summary>
public sealed class MeshIndexTests
{
    /// <summary>
    /// Kinds passes positions in this array to the theory, so a further entry is run only once its
    /// number is added there.
    /// </summary>
    private static readonly Func<int[], IReadOnlyList<int>>[] ListKinds =
    {
        static values => values,
        static values => new List<int>(values),
        static values => new ReadOnlyCollection<int>(values),
    };

    public static TheoryData<int> Kinds => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_sub_mesh_is_replaced_in_place_and_the_others_move_up_or_down(int kind)
    {
        var mesh = Square();
        var wrap = ListKinds[kind];

        mesh.SetIndices(wrap(new[] { 0, 1, 2 }), MeshTopology.Triangles, 0);
        mesh.SetIndices(wrap(new[] { 2, 3, 0, 0, 3, 1 }), MeshTopology.Triangles, 1);
        // Sub-mesh 0 grows from 3 to 9 indices, so sub-mesh 1 must start at 9 instead of 3 and
        // keep its own 6 indices and topology.
        mesh.SetIndices(wrap(new[] { 1, 2, 3, 3, 2, 0, 0, 1, 2 }), MeshTopology.Lines, 0);

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new SubMeshDescriptor(0, 9, MeshTopology.Lines), mesh.GetSubMesh(0));
        Assert.Equal(new SubMeshDescriptor(9, 6, MeshTopology.Triangles), mesh.GetSubMesh(1));
        Assert.Equal(new[] { 1, 2, 3, 3, 2, 0, 0, 1, 2, 2, 3, 0, 0, 3, 1 }, mesh.IndexData.ToArray());
        Assert.Equal(new[] { 2, 3, 0, 0, 3, 1 }, mesh.GetIndices(1));
        Assert.Equal(new Vector3(1f, 1f, 0f), mesh.Bounds.Max);
    }

    [Fact]
    public void The_mesh_keeps_its_own_copy_of_the_indices_and_vertices()
    {
        var mesh = Square();
        var indices = new List<int> { 0, 1, 2 };
        var positions = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        mesh.SetVertices(positions);
        mesh.SetIndices(indices, MeshTopology.Triangles, 0);

        // The lists change after the mesh took them; a mesh still holding either would now show 2
        // or (1, 1, 1) as its first entry.
        indices[0] = 2;
        positions[0] = Vector3.One;

        Assert.Equal(new[] { 0, 1, 2 }, mesh.IndexData.ToArray());
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
    }

    [Fact]
    public void An_index_beyond_the_vertices_is_refused_and_the_mesh_is_unchanged()
    {
        var mesh = Square();
        mesh.SetIndices(new List<int> { 0, 1, 2 }, MeshTopology.Triangles, 0);

        // Four vertices allow 0 to 3, so 4 is the first bad index. Sub-mesh 1 may be added after
        // sub-mesh 0, but 2 would leave a gap and fails on its number instead.
        Assert.Throws<ArgumentException>(() => mesh.SetIndices(new List<int> { 0, 1, 4 }, MeshTopology.Triangles, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(new List<int> { 0, 1, 2 }, MeshTopology.Triangles, 2));

        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.IndexData.ToArray());
    }

    private static Mesh Square()
    {
        var mesh = new Mesh("square");
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(1f, 1f, 0f) });
        return mesh;
    }
}
