using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// The convex hull of a cloud of points, as the engine's own point-cloud shape, with its mass
/// properties worked out once, when it is made, by weighing the hull's faces; the support map then
/// looks through the hull's corners only. Should rounding leave no closed hull, the surface is
/// sampled instead, more coarsely than the engine's default (a third of a millisecond per hull),
/// which for the few dozen points a body part has is within half a percent. Copies and moved
/// copies share the points and the mass properties.
/// </summary>
/// <remarks>
/// The points are kept, and weighed, about the middle of their box: summed from a far origin, the
/// volume and inertia of a small hull (a severed sliver beside its node) cancel down to rounding
/// noise in single precision, and a body with such an inertia blows up in the solver. Moving the
/// hull only moves that middle; the inertia about its centre of mass stays as it was weighed.
/// </remarks>
internal sealed class HullShape : RigidBodyShape
{
    // Sampling detail of the surface when the hull can't be weighed (the engine's default is 4, four times the work).
    private const int MassSubdivisions = 3;

    // Below this volume (a millimetre cube) the points span no solid.
    private const float MinVolume = 1e-9f;

    private readonly VertexSupportMap points;
    private readonly JVector middle;
    private readonly JSymmetricMatrix centralInertia;
    private readonly JVector centre;
    private readonly float volume;
    private readonly JBoundingBox box;

    /// <summary>Throws <see cref="InvalidOperationException"/> when the points span no volume.</summary>
    public HullShape(ReadOnlySpan<JVector> vertices)
    {
        // The points' arithmetic runs on the numerics library's vectors, compiled ahead: a hull is
        // built a few times per cut, mostly before the tiered compiler has optimised this code.
        var given = MemoryMarshal.Cast<JVector, Vector3>(vertices);
        var (min, max) = PointSet.Bounds(given);
        var mid = 0.5f * (min + max);
        middle = new JVector(mid.X, mid.Y, mid.Z);
        var around = new JVector[vertices.Length];
        var aroundMiddle = MemoryMarshal.Cast<JVector, Vector3>(around.AsSpan());
        for (var i = 0; i < given.Length; i++)
        {
            aroundMiddle[i] = given[i] - mid;
        }

        JSymmetricMatrix inertiaAboutMiddle;
        JVector centreFromMiddle;
        JVector[] corners;
        if (ConvexHull.TryWeigh(around, out var weighed))
        {
            corners = weighed.Corners;
            points = new VertexSupportMap(corners);
            inertiaAboutMiddle = weighed.Inertia;
            centreFromMiddle = weighed.Centre;
            volume = weighed.Volume;
        }
        else
        {
            corners = around;
            points = new VertexSupportMap(around);
            ShapeHelper.CalculateMassInertia(points, out inertiaAboutMiddle, out centreFromMiddle, out volume, MassSubdivisions);
        }

        if (!(volume > MinVolume) || !float.IsFinite(centreFromMiddle.X) || !float.IsFinite(centreFromMiddle.Y) || !float.IsFinite(centreFromMiddle.Z))
        {
            throw new InvalidOperationException("the points of a hull must span a volume");
        }

        centralInertia = inertiaAboutMiddle - ParallelAxis(centreFromMiddle, volume);
        centre = middle + centreFromMiddle;
        var (low, high) = PointSet.Bounds(MemoryMarshal.Cast<JVector, Vector3>(corners.AsSpan()));
        box = new JBoundingBox(new JVector(low.X, low.Y, low.Z), new JVector(high.X, high.Y, high.Z));
    }

    private HullShape(HullShape original, in JVector by)
    {
        points = original.points;
        middle = original.middle + by;
        centralInertia = original.centralInertia;
        centre = original.centre + by;
        volume = original.volume;
        box = original.box;
    }

    /// <summary>A shape of its own (a shape belongs to one body) with the same points and mass properties.</summary>
    public HullShape Clone() => new(this, JVector.Zero);

    /// <summary>A shape of its own with every point moved by <paramref name="by"/>; nothing is weighed again.</summary>
    public HullShape Moved(in JVector by) => new(this, by);

    public override void SupportMap(in JVector direction, out JVector result)
    {
        points.SupportMap(direction, out var around);
        result = around + middle;
    }

    public override void GetCenter(out JVector point) => point = centre;

    /// <summary>The inertia about the shape's origin, as the engine expects it.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = centralInertia + ParallelAxis(centre, volume);
        com = centre;
        mass = volume;
    }

    /// <summary>The local box turned and moved, which needs no support queries.</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox result)
    {
        var halfSize = 0.5f * (box.Max - box.Min);
        var boxMiddle = middle + 0.5f * (box.Max + box.Min);
        JMatrix.Absolute(JMatrix.CreateFromQuaternion(orientation), out var turn);
        var extent = JVector.Transform(halfSize, turn);
        var at = position + JVector.Transform(boxMiddle, orientation);
        result = new JBoundingBox(at - extent, at + extent);
    }

    // What a mass at an offset adds to the inertia about a point.
    private static JSymmetricMatrix ParallelAxis(in JVector offset, float mass) =>
        mass * (JSymmetricMatrix.Identity * offset.LengthSquared() - JSymmetricMatrix.Outer(offset));
}
