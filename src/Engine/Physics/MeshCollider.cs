using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// A collider shaped by a mesh. On a body (anything that may move) it is convex: the hull of the
/// mesh's vertices with the node's scale baked in. A static one is the triangle mesh itself unless
/// <see cref="convex"/> asks for the hull. When the mesh is edited (its version changes) or
/// replaced, the shape is rebuilt before the next step or query, and the body keeps its mass.
/// Without a mesh there is no shape; an empty mesh, or one too thin to be a solid hull, gives none
/// either, with a warning.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? mesh;

    public bool convex;

    // Largest distance, in the body's frame, at which a point of the mesh counts as where it was
    // when the hull was built, so that the hull is taken again rather than built anew.
    private const float SamePointDistance = 1e-5f;

    private Mesh? builtMesh;
    private int builtVersion;
    private bool builtConvex;

    // The last hull built (or taken from the collider this one was copied from), with the points it
    // was built from: building one is most of the cost of a body joining, and the copies a cut makes
    // of a part's children have the very same hulls.
    private JVector[]? hullPoints;
    private HullShape? hull;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            World?.RebuildCollider(this);
        }
    }

    public bool Convex
    {
        get => convex;
        set
        {
            if (convex == value)
            {
                return;
            }

            convex = value;
            World?.RebuildCollider(this);
        }
    }

    /// <summary>Whether the shape is the convex hull: asked for, or forced because the collider is part of a body.</summary>
    public bool IsConvex => convex || AttachedBody is not null;

    internal override bool IsStale =>
        base.IsStale || mesh != builtMesh || convex != builtConvex || (mesh is not null && mesh.Version != builtVersion);

    internal override void CreateShapes(in ShapeFrame frame, bool onBody, List<ShapePart> parts)
    {
        builtMesh = mesh;
        builtVersion = mesh?.Version ?? 0;
        builtConvex = convex;
        if (mesh is null)
        {
            // Waiting for a mesh (one is often given just after the collider is added).
            return;
        }

        var positions = ReadPositions(mesh);
        if (positions.Length == 0)
        {
            WarnNoShape($"mesh \"{mesh.Name}\" has no vertices");
            return;
        }

        // A hull needs each point once; a triangle mesh keeps every vertex its indices name.
        var asHull = onBody || convex;
        if (asHull)
        {
            positions = DistinctPositions.Of(positions);
        }

        var toFrame = Transform.LocalToWorld * frame.FromWorld;
        var baked = new JVector[positions.Length];
        var into = MemoryMarshal.Cast<JVector, Vector3>(baked.AsSpan());
        for (var i = 0; i < positions.Length; i++)
        {
            var local = Vector3.Transform(positions[i], toFrame);
            if (!float.IsFinite(local.X) || !float.IsFinite(local.Y) || !float.IsFinite(local.Z))
            {
                WarnNoShape($"mesh \"{mesh.Name}\" has a vertex that is not finite");
                return;
            }

            into[i] = local;
        }

        if (asHull)
        {
            AddHull(baked, parts);
        }
        else
        {
            AddTriangles(baked, parts);
        }
    }

    internal override void CopiedFrom(Component original)
    {
        var source = (MeshCollider)original;
        hullPoints = source.hullPoints;
        hull = source.hull;
    }

    private void AddHull(JVector[] baked, List<ShapePart> parts)
    {
        if (hull is not null && IsSameHull(baked, hullPoints!))
        {
            // A shape belongs to one body; a clone shares the hull's points and mass properties.
            parts.Add(new ShapePart(this, hull.Clone(), Vector3.Zero, Quaternion.Identity, true));
            return;
        }

        if (!HullCheck.IsSolid(baked))
        {
            WarnNoShape($"mesh \"{mesh!.Name}\" is too thin for a solid ({baked.Length} distinct vertices, {HullCheck.Thickness(baked)} across at the thinnest)");
            return;
        }

        try
        {
            var shape = new HullShape(baked);
            parts.Add(new ShapePart(this, shape, Vector3.Zero, Quaternion.Identity, true));
            hull = shape;
            hullPoints = baked;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            WarnNoShape($"mesh \"{mesh!.Name}\" is degenerate ({baked.Length} distinct vertices span no volume)");
        }
    }

    private static bool IsSameHull(JVector[] baked, JVector[] built)
    {
        if (baked.Length != built.Length)
        {
            return false;
        }

        var now = MemoryMarshal.Cast<JVector, Vector3>(baked.AsSpan());
        var then = MemoryMarshal.Cast<JVector, Vector3>(built.AsSpan());
        for (var i = 0; i < now.Length; i++)
        {
            if (Vector3.DistanceSquared(now[i], then[i]) > SamePointDistance * SamePointDistance)
            {
                return false;
            }
        }

        return true;
    }

    private void AddTriangles(JVector[] baked, List<ShapePart> parts)
    {
        var indices = new List<int>();
        for (var s = 0; s < mesh!.SubMeshCount; s++)
        {
            var subMesh = mesh.GetSubMesh(s);
            if (subMesh.Topology == MeshTopology.Triangles)
            {
                var span = mesh.IndexData.Slice(subMesh.IndexStart, subMesh.IndexCount - subMesh.IndexCount % 3);
                foreach (var index in span)
                {
                    indices.Add(index);
                }
            }
        }

        TriangleMesh triangles;
        try
        {
            triangles = new TriangleMesh(baked, CollectionsMarshal.AsSpan(indices), ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            WarnNoShape($"mesh \"{mesh.Name}\" has no usable triangles ({e.Message})");
            return;
        }

        if (triangles.Indices.Length == 0)
        {
            WarnNoShape($"mesh \"{mesh.Name}\" has no triangles with an area");
            return;
        }

        foreach (var triangle in TriangleShape.CreateAllShapes(triangles))
        {
            parts.Add(new ShapePart(this, triangle, Vector3.Zero, Quaternion.Identity, true));
        }
    }

    /// <summary>Vertex positions from the standard channel or from the position attribute of a raw stream.</summary>
    private static Vector3[] ReadPositions(Mesh mesh)
    {
        if (!mesh.HasRawVertexStream)
        {
            return mesh.Vertices;
        }

        var offset = 0;
        foreach (var attribute in mesh.RawLayout)
        {
            if (attribute.Attribute == VertexAttribute.Position)
            {
                if (attribute.Format != VertexAttributeFormat.Float32 || attribute.Dimension < 3)
                {
                    return Array.Empty<Vector3>();
                }

                var stride = mesh.RawStride;
                var data = mesh.RawVertexData;
                var result = new Vector3[mesh.VertexCount];
                for (var i = 0; i < result.Length; i++)
                {
                    result[i] = MemoryMarshal.Read<Vector3>(data.Slice(i * stride + offset, 12));
                }

                return result;
            }

            offset += attribute.SizeInBytes;
        }

        return Array.Empty<Vector3>();
    }
}
