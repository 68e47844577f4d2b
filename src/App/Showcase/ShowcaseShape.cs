using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>Gives the node's <see cref="MeshFilter"/> a procedural box, sphere, cylinder or floor plane.</summary>
public sealed class ShowcaseShape : Component
{
    public Kind shape = Kind.Box;

    /// <summary>Box edges; the sphere's diameter is x; the cylinder is x wide and y tall; the plane is x by z.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Segments around a sphere or cylinder.</summary>
    [Range(3, 512)]
    public int segments = 32;

    /// <summary>Quads along each side of a plane.</summary>
    [Range(1, 512)]
    public int cells = 1;

    public enum Kind
    {
        Box,
        Sphere,
        Cylinder,
        Plane,
    }

    protected override void OnEnable()
    {
        var filter = GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
        if (filter.mesh is not null)
        {
            return;
        }

        filter.mesh = shape switch
        {
            Kind.Sphere => PrimitiveMeshes.Sphere(size.X * 0.5f, segments),
            Kind.Cylinder => PrimitiveMeshes.Cylinder(size.X * 0.5f, size.Y, segments),
            Kind.Plane => PrimitiveMeshes.Grid(new Vector2(size.X, size.Z), cells),
            _ => PrimitiveMeshes.Box(size),
        };
    }
}
