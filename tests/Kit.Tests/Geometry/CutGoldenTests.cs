/*
 * Takes each named case from the table, builds its source model, cuts it and turns the result into
 * a text record, which is then hashed. A normal run compares the record and hash with the files in
 * Golden, while a run with the environment variable set writes those files instead. The case name
 * ties everything together: it is the table key, the test argument, the dump's file name and the
 * first word of its line in the hash file.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Geometry;

/// <summary>
/// Pins the exact outputs of the cut over a table of sources and planes: the pieces' geometry,
/// every vertex channel, face, half-edge and position order, twins, logged lines and exceptions.
/// Each case's record (see <see cref="CutRecord"/>) is kept as a hash in Golden/hashes.txt; the
/// small cases also keep the whole record as Golden/NAME.txt, so a change there shows as a diff.
/// After a deliberate change of the cut's output, run the tests once with
/// WHIRLBLADE_WRITE_GOLDEN=1 to rewrite the files, and review the diff.
/// </summary>
public class CutGoldenTests
{
    /// <summary>
    /// The two components differ, so a swap of u and v on the cut face would change the records.
    /// </summary>
    private static readonly Vector2 CutUv = new(0.25f, 0.75f);

    /// <summary>
    /// Names must be unique, or ToDictionary throws, and free of spaces, because the hash file is
    /// split at them. A plane holds the points where dot(normal, p) + d = 0, so (1, 0, 0, -0.5) is
    /// x = 0.5 and d = -RingY puts the plane on the ring. Adding 0.004 to that d lowers the plane
    /// by 0.004, still inside that case's tolerance of 0.01.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new Case[]
    {
        new("cube-half", () => Shapes.Cube(), new Plane(1, 0, 0, -0.5f), 0f, Dump: true),
        new("cube-through-corners", () => Shapes.Cube(), new Plane(Vector3.Normalize(new Vector3(1, -1, 0)), 0), 0f, Dump: true),
        new("cube-tolerance-onto-corners", () => Shapes.Cube(), new Plane(1, 0, 0, -0.98f), 0.01f, Dump: true),
        new("cube-miss", () => Shapes.Cube(), new Plane(1, 0, 0, 2f), 0f, Dump: true),
        new("cube-side-in-plane", () => Shapes.Cube(), new Plane(-1, 0, 0, 0f), 0f, Dump: true),
        new("cube-tilted", () => Shapes.Cube(), new Plane(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), -0.6f), 0f, Dump: true),
        new("part-capsule-flat", () => Capsule(3, 1, flat: true), Tilted(0.05f), 0f, Dump: true),
        new("capsule-smooth", () => Capsule(12, 4, flat: false), Tilted(0.1f), 0f),
        new("capsule-flat-fine", () => Capsule(32, 8, flat: true), Tilted(-0.2f), 0f),
        new("capsule-along-ring-edges", () => Capsule(6, 1, flat: false), new Plane(0, 1, 0, -RingY(6, 1)), 0f),
        new("capsule-flat-tolerance", () => Capsule(16, 3, flat: true), new Plane(0, 1, 0, -RingY(16, 3) + 0.004f), 0.01f),
        new("sphere-small", () => Shapes.Sphere(4, 6, 1f), Tilted(0.1f), 0f, Dump: true),
        new("sphere-medium", () => Shapes.Sphere(16, 24, 2f), Tilted(0.3f), 0f),
        new("sphere-large", () => Shapes.Sphere(48, 64, 0.5f), Tilted(-0.05f), 0f),
        new("sphere-through-ring", () => Shapes.Sphere(12, 16, 1f), new Plane(0, 1, 0, -MathF.Cos(MathF.PI * 4 / 12)), 0f),
        new("sphere-through-seam", () => Shapes.Sphere(12, 16, 1f), new Plane(0, 0, 1, 0), 0f),
        new("sphere-near-ring", () => Shapes.Sphere(12, 16, 1f), new Plane(0, 1, 0, -MathF.Cos(MathF.PI * 4 / 12) - 3e-6f), 0f),
        new("capsule-flat-near-ring", () => Capsule(16, 3, flat: true), new Plane(Vector3.Normalize(new Vector3(0, 1, 1e-6f)), -RingY(16, 3) + 2e-6f), 0f),
        new("sphere-tolerance", () => Shapes.Sphere(12, 16, 1f), new Plane(0, 1, 0, -0.3f), 0.05f),
        new("hull-coloured", () => Shapes.ConvexHull(new Random(5), 40), Tilted(-0.5f), 0f),
        new("sphere-piece-cut-again", () => FrontPiece(Shapes.Sphere(16, 24, 1f), Tilted(0.1f)), new Plane(Vector3.Normalize(new Vector3(1, 0.1f, -0.3f)), 0.2f), 0f),
        new("capsule-piece-cut-again", () => FrontPiece(Capsule(8, 2, flat: true), Tilted(0f)), new Plane(0, 0, 1, -0.05f), 0f),
        new("torus-two-loops", () => Shapes.Torus(2f, 0.5f, 16, 8), new Plane(Vector3.Normalize(new Vector3(1, 0, 0.01f)), 0), 0f),
        new("open-box", OpenBox, new Plane(1, 0, 0, -0.5f), 0f),
        new("cube-with-sliver", CubeWithSliver, new Plane(1, 0, 0, -0.5f), 0f),
        new("u-prism-non-convex", Shapes.UPrism, new Plane(0, 0, 1, -2f), 0f),
        new("unusable-plane", () => Shapes.Cube(), new Plane(float.NaN, 0, 0, 0), 0f),
        new("cap-walk-too-long", () => ModelGenerator.GenerateCapsule("long", Vector3.UnitY, 0.5f, 1f, 0.2f, 1100, 0, Vector2.UnitY, Vector2.UnitY), new Plane(0, 1, 0, 0), 0f),
    }.ToDictionary(c => c.Name);

    /// <summary>
    /// Only the names are passed on, so each case runs as a test of its own while the model
    /// factories stay in the table.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void CutGivesThePinnedOutput(string name)
    {
        var record = Run(Cases[name]);
        var hash = Hash(record);
        if (Environment.GetEnvironmentVariable("WHIRLBLADE_WRITE_GOLDEN") == "1")
        {
            // Returns before any comparison, so a run in this mode passes whatever the cut
            // produced.
            Write(name, record, hash, Cases[name].Dump);
            return;
        }

        if (Cases[name].Dump)
        {
            // Compared before the hash, so that a changed small case fails with readable text and
            // not with two differing hashes.
            Assert.Equal(File.ReadAllText(GoldenPath(name + ".txt")), record);
        }

        // A case added to the table fails here until its hash has been written.
        Assert.True(ReadHashes().TryGetValue(name, out var expected), "no pinned hash for " + name);
        Assert.Equal(expected, hash);
    }

    private static string Run(Case c)
    {
        // Built before the log capture opens, so messages from making the source stay out of the
        // record.
        var source = c.Source();
        var front = new Model(source.Name + "_f");
        var back = new Model(source.Name + "_b");
        Exception? exception = null;
        List<LogMessage> log;
        using (var capture = new LogCapture())
        {
            try
            {
                source.Cut(front, back, c.Plane, c.Tolerance, CutUv);
            }
            catch (InvalidOperationException e)
            {
                // This exception type counts as an outcome of the cut and goes into the record,
                // along with whatever front and back hold by then. Other types escape and fail the
                // test.
                exception = e;
            }

            // Copied into a list while the capture is still open, as the record is written after
            // it is disposed.
            log = capture.Messages.ToList();
        }

        return CutRecord.Write(source, front, back, exception, log);
    }

    /// <summary>
    /// The normal has unit length, so d is a true distance: Tilted(0.1f) passes 0.1 from the
    /// origin, on the side the normal points away from.
    /// </summary>
    private static Plane Tilted(float d) => new(Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f)), d);

    /// <summary>
    /// RingY reads vertex 1 + roundingDivision * (horizontalDivision + 1) of the unsharpened model,
    /// index 8 for (6, 1). A different vertex order would therefore move the planes of the ring
    /// cases.
    /// </summary>
    private static Model Capsule(int horizontalDivision, int roundingDivision, bool flat)
    {
        var model = ModelGenerator.GenerateCapsule(
            "capsule", Vector3.UnitY, 0.5f, 1f, 0.2f, horizontalDivision, roundingDivision, new Vector2(0, 1), new Vector2(0.05f, 0.95f));
        if (flat)
        {
            model.SharpenEdges();
        }

        return model;
    }

    // The height of the upper edge ring of the capsule's cylinder.
    private static float RingY(int horizontalDivision, int roundingDivision) =>
        Capsule(horizontalDivision, roundingDivision, flat: false).Vertices[1 + roundingDivision * (horizontalDivision + 1)].Position.Y;

    /// <summary>
    /// Runs inside a case's source factory, so the messages of this first cut are not recorded and
    /// an exception from it fails the test.
    /// </summary>
    private static Model FrontPiece(Model source, Plane plane)
    {
        var front = new Model(source.Name + "_f");
        source.Cut(front, new Model(source.Name + "_b"), plane, 0f, CutUv);
        return front;
    }

    private static Model OpenBox()
    {
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        // Leaves out indices 12 to 17, two triangles that form one side of the cube, so the model
        // has a hole.
        var noTop = indices.Take(12).Concat(indices.Skip(18)).ToArray();
        return new Model("box", positions, normals, null, uvs, null, noTop, Model.PrimitiveType.Triangles);
    }

    private static Model CubeWithSliver()
    {
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        // The added triangle names vertex 12 twice, so it has no area and one of its sides has no
        // length.
        return new Model("sliver", positions, normals, null, uvs, null, indices.Concat(new[] { 12, 12, 15 }).ToArray(), Model.PrimitiveType.Triangles);
    }

    /// <summary>
    /// Keeps the first 16 hex digits, 64 bits of the digest, in lower case; the comparison with the
    /// file is case-sensitive.
    /// </summary>
    private static string Hash(string record) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(record)))[..16].ToLowerInvariant();

    /// <summary>
    /// Each line is a name, one space and a hash; a name that occurs twice makes ToDictionary
    /// throw.
    /// </summary>
    private static Dictionary<string, string> ReadHashes() =>
        File.ReadAllLines(GoldenPath("hashes.txt"))
            .Select(line => line.Split(' '))
            .ToDictionary(parts => parts[0], parts => parts[1]);

    private static void Write(string name, string record, string hash, bool dump)
    {
        if (dump)
        {
            File.WriteAllText(GoldenPath(name + ".txt"), record);
        }

        // Cases run one after another (the suite is not parallel), so the read-modify-write is safe.
        var path = GoldenPath("hashes.txt");
        // Starts from the hashes already on disk, since each test writes only its own case and
        // must keep the others.
        var hashes = File.Exists(path) ? ReadHashes() : new Dictionary<string, string>();
        hashes[name] = hash;
        // Ordinal sorting makes the file independent of the order the cases ran in and of the
        // machine's culture, so a diff shows just the changed hashes.
        File.WriteAllLines(path, hashes.OrderBy(h => h.Key, StringComparer.Ordinal).Select(h => h.Key + " " + h.Value));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so Golden is read and written beside the
    /// source, not in the build output. Callers must leave the second argument out.
    /// </summary>
    private static string GoldenPath(string file, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Golden", file);

    /// <summary>
    /// Source is a function so that each run cuts a freshly built model.
    /// </summary>
    private sealed record Case(string Name, Func<Model> Source, Plane Plane, float Tolerance, bool Dump = false);
}
