/*
 * Cuts a piece produced by an earlier cut in two forms and requires identical results. Case builds
 * the same piece anew on each call; one copy stays as the cut left it, the other is turned into
 * elements by reading its Vertices. CutAndRecord then cuts either copy and writes source, pieces
 * and log messages into one text, so a single string comparison covers them. The second test
 * compares the two forms on a distance measurement instead, and checks that measuring leaves the
 * held form as it was.
 */
using System;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Geometry;

/// <summary>
/// A piece of a cut is cut again as it is held, without being turned into elements first, and
/// gives exactly what cutting its element form gives: the same pieces, twins, copies and log.
/// </summary>
public class PieceCutTests
{
    private static readonly Vector2 CutUv = new(0.25f, 0.75f);

    /// <summary>
    /// The text only labels failures; the number selects the arm in Case, where 5 falls to the
    /// default arm. A new case needs an arm there too.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "sphere, across the first cap", 0 },
        { "sphere, just beside the first cap", 1 },
        { "flat capsule, through the cap's corners", 2 },
        { "hull, with a tolerance", 3 },
        { "sphere, a third time", 4 },
        { "flat capsule, missing the piece", 5 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_piece_cut_again_as_held_gives_what_its_element_form_gives(string name, int index)
    {
        // Case runs twice because reading Vertices changes the model it is read from; one shared
        // piece would lose its held form before the comparison.
        var (held, again, tolerance) = Case(index);
        var elements = Case(index).Piece;
        // The read is made for its side effect, and the two asserts below confirm that it
        // converted this copy and left the other alone.
        _ = elements.Vertices;
        Assert.True(held.IsHeldAsPiece, name);
        Assert.False(elements.IsHeldAsPiece, name);

        var (heldFront, heldBack, heldRecord) = CutAndRecord(held, again, tolerance, checkHeld: true);
        var (_, _, elementRecord) = CutAndRecord(elements, again, tolerance, checkHeld: false);

        Assert.Equal(elementRecord, heldRecord);
        // Without this, two empty results would match and prove nothing. Case 5 is exempt because
        // its plane, y = −5, lies far below the capsule.
        Assert.True(index == 5 || (heldFront.FaceCount > 0 && heldBack.FaceCount > 0), name + ": the plane should divide the piece");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_held_piece_measures_its_distance_from_a_plane_as_its_element_form_does(string name, int index)
    {
        var held = Case(index).Piece;
        var elements = Case(index).Piece;
        _ = elements.Vertices;
        // The uneven scale makes the transform more than a rigid motion, so distances measured
        // before transforming would come out wrong.
        var transform = Matrix4x4.CreateScale(1f, 2f, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 0.2f) * Matrix4x4.CreateTranslation(1f, -2f, 3f);
        var plane = new Plane(Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f)), 0.5f);

        // Measured before the held check, which would otherwise not show whether measuring
        // converts the piece.
        var distance = held.CalcMaxDistanceFromPlane(plane, transform);

        Assert.True(held.IsHeldAsPiece, name + ": measuring turned the piece into elements");
        Assert.Equal(elements.CalcMaxDistanceFromPlane(plane, transform), distance);
        // A direct maximum over the transformed positions, so that the two forms cannot agree on a
        // shared wrong answer. The distance is absolute: the farthest corner may lie on either
        // side of the plane.
        var farthest = elements.VertexPositions.Max(p => MathF.Abs(Vector3.Dot(plane.Normal, Vector3.Transform(p.Value, transform)) + plane.D));
        Assert.Equal(farthest, distance);
    }

    /// <summary>Cuts the source and writes the record; with <paramref name="checkHeld"/>, first checks that no model was turned into elements.</summary>
    private static (Model Front, Model Back, string Record) CutAndRecord(Model source, Plane plane, float tolerance, bool checkHeld)
    {
        var front = new Model(source.Name + "_f");
        var back = new Model(source.Name + "_b");
        using var capture = new LogCapture();
        source.Cut(front, back, plane, tolerance, CutUv);
        // This must come before the record is written, since the checks are about what the cut
        // alone does to the models. An empty result is excused from being held.
        if (checkHeld)
        {
            Assert.True(source.IsHeldAsPiece, "cutting the piece turned it into elements");
            Assert.True(front.FaceCount == 0 || front.IsHeldAsPiece);
            Assert.True(back.FaceCount == 0 || back.IsHeldAsPiece);
        }

        var log = capture.Messages.ToList();
        return (front, back, CutRecord.Write(source, front, back, null, log));
    }

    /// <summary>
    /// Every arm is deterministic, the hull through its fixed seed, so repeated calls give equal
    /// but separate models. The tolerance belongs to the second cut only; Front always cuts with 0.
    /// </summary>
    private static (Model Piece, Plane Again, float Tolerance) Case(int index)
    {
        // Case 1 reuses this normal with D lowered by 3e-5, which gives a parallel plane 3e-5
        // further along the normal, barely off the first cap.
        var tilted = new Plane(Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f)), 0.1f);
        return index switch
        {
            0 => (Front(Shapes.Sphere(16, 24, 1f), tilted), new Plane(Vector3.Normalize(new Vector3(1, 0.1f, -0.3f)), 0.2f), 0f),
            1 => (Front(Shapes.Sphere(16, 24, 1f), tilted), new Plane(tilted.Normal, tilted.D - 3e-5f), 0f),
            2 => (Front(FlatCapsule(8, 2), new Plane(0, 1, 0, -0.3f)), new Plane(Vector3.Normalize(new Vector3(1, 1, 0)), -0.2f), 0f),
            3 => (Front(Shapes.ConvexHull(new Random(5), 40), tilted), new Plane(Vector3.Normalize(new Vector3(0, 0.3f, 1)), 0.05f), 0.01f),
            4 => (Front(Front(Shapes.Sphere(12, 16, 1f), tilted), new Plane(1, 0, 0, 0.2f)), new Plane(0, 0, 1, 0.1f), 0f),
            _ => (Front(FlatCapsule(8, 2), new Plane(0, 1, 0, -0.3f)), new Plane(0, 1, 0, 5f), 0f),
        };
    }

    /// <summary>
    /// Keeps the first output of the cut and drops the other. Nesting the call, as case 4 does,
    /// makes a piece of a piece.
    /// </summary>
    private static Model Front(Model source, Plane plane)
    {
        var front = new Model(source.Name + "_f");
        source.Cut(front, new Model(source.Name + "_b"), plane, 0f, CutUv);
        return front;
    }

    private static Model FlatCapsule(int horizontalDivision, int roundingDivision)
    {
        var model = ModelGenerator.GenerateCapsule(
            "capsule", Vector3.UnitY, 0.5f, 1f, 0.2f, horizontalDivision, roundingDivision, new Vector2(0, 1), new Vector2(0.05f, 0.95f));
        model.SharpenEdges();
        return model;
    }
}
