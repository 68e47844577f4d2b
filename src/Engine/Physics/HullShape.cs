using System;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// The convex hull of a cloud of points, as the engine's own point-cloud shape, with its mass
/// properties worked out once, when it is made, from a coarser sampling of its surface: the
/// engine's finer default costs a third of a millisecond per hull, most of what a cut costs, and
/// for hulls of the few dozen points a body part has the coarser one is within half a percent.
/// Copies share the points and the mass properties.
/// </summary>
internal sealed class HullShape : RigidBodyShape
{
    // Sampling detail of the surface for the mass properties (the engine's default is 4, four times the work).
    private const int MassSubdivisions = 3;

    // Below this volume (a millimetre cube) the points span no solid.
    private const float MinVolume = 1e-9f;

    private readonly VertexSupportMap points;
    private readonly JSymmetricMatrix inertia;
    private readonly JVector centre;
    private readonly float volume;
    private readonly JBoundingBox box;

    /// <summary>Throws <see cref="InvalidOperationException"/> when the points span no volume.</summary>
    public HullShape(ReadOnlySpan<JVector> vertices)
    {
        points = new VertexSupportMap(vertices);
        ShapeHelper.CalculateMassInertia(points, out inertia, out centre, out volume, MassSubdivisions);
        if (!(volume > MinVolume) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
        {
            throw new InvalidOperationException("the points of a hull must span a volume");
        }

        box = LocalBox(points);
    }

    private HullShape(HullShape original)
    {
        points = original.points;
        inertia = original.inertia;
        centre = original.centre;
        volume = original.volume;
        box = original.box;
    }

    /// <summary>A shape of its own (a shape belongs to one body) with the same points and mass properties.</summary>
    public HullShape Clone() => new(this);

    public override void SupportMap(in JVector direction, out JVector result) => points.SupportMap(direction, out result);

    public override void GetCenter(out JVector point) => point = centre;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = this.inertia;
        com = centre;
        mass = volume;
    }

    /// <summary>The local box turned and moved, which needs no support queries.</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox result)
    {
        var halfSize = 0.5f * (box.Max - box.Min);
        var middle = 0.5f * (box.Max + box.Min);
        JMatrix.Absolute(JMatrix.CreateFromQuaternion(orientation), out var turn);
        var extent = JVector.Transform(halfSize, turn);
        var at = position + JVector.Transform(middle, orientation);
        result = new JBoundingBox(at - extent, at + extent);
    }

    private static JBoundingBox LocalBox(in VertexSupportMap points)
    {
        points.SupportMap(JVector.UnitX, out var maxX);
        points.SupportMap(JVector.UnitY, out var maxY);
        points.SupportMap(JVector.UnitZ, out var maxZ);
        points.SupportMap(-JVector.UnitX, out var minX);
        points.SupportMap(-JVector.UnitY, out var minY);
        points.SupportMap(-JVector.UnitZ, out var minZ);
        return new JBoundingBox(new JVector(minX.X, minY.Y, minZ.Z), new JVector(maxX.X, maxY.Y, maxZ.Z));
    }
}
