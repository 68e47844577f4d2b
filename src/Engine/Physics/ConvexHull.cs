using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// The convex hull of a few dozen points as a closed surface of triangles, built a point at a
/// time: a point outside the hull so far takes the place of the faces it sees, with a fan of new
/// faces from their rim. A point within a hair of a face counts as on it, so that the many points
/// of a flat cap neither tear the surface nor add slivers to it. Weighing the triangles gives the
/// hull's volume, centre and inertia exactly, and its corners are all that a support map has to
/// look through.
/// </summary>
/// <remarks>
/// The points should lie about the origin (the middle of their box): the weighing sums a
/// tetrahedron from the origin per face, and from a far origin those cancel down to rounding.
/// </remarks>
internal static class ConvexHull
{
    // A point nearer a face's plane than this share of the points' span is on the face. Much less,
    // and the rounding of thin faces' normals tears the surface of a cut half now and then.
    private const float OnFaceShare = 1e-4f;

    private struct Face
    {
        public int A;
        public int B;
        public int C;
        public Vector3 Normal;
        public float Offset;
    }

    /// <summary>The mass properties of the hull at unit density and the points that are its corners.</summary>
    public readonly record struct Weighed(float Volume, JVector Centre, JSymmetricMatrix Inertia, JVector[] Corners);

    /// <summary>
    /// Builds the hull and weighs it: <see cref="Weighed.Inertia"/> is about the origin. False when
    /// the points span no solid, or when rounding left a surface that is not one closed shell (then
    /// the hull has to be weighed another way).
    /// </summary>
    public static bool TryWeigh(ReadOnlySpan<JVector> points, out Weighed weighed)
    {
        weighed = default;
        var faces = new Face[Math.Max(16, 2 * points.Length)];
        var count = 0;
        // The building runs on the numerics library's vectors, whose operators are compiled ahead.
        if (!TryBuild(MemoryMarshal.Cast<JVector, Vector3>(points), ref faces, ref count))
        {
            return false;
        }

        var corners = Corners(points, faces, count);

        // A closed shell with no holes or handles has two faces per corner, less four.
        if (count != 2 * corners.Length - 4)
        {
            return false;
        }

        // Summed in plain numbers: this runs a few times per cut, mostly before the tiered compiler
        // has optimised it, when every vector operator is a call.
        float sixVolumes = 0f, cx = 0f, cy = 0f, cz = 0f;
        float xx = 0f, yy = 0f, zz = 0f, xy = 0f, xz = 0f, yz = 0f;
        for (var f = 0; f < count; f++)
        {
            var a = points[faces[f].A];
            var b = points[faces[f].B];
            var c = points[faces[f].C];

            // The tetrahedron from the origin to the face, six times its signed volume.
            var d = a.X * (b.Y * c.Z - b.Z * c.Y) + a.Y * (b.Z * c.X - b.X * c.Z) + a.Z * (b.X * c.Y - b.Y * c.X);
            float sx = a.X + b.X + c.X, sy = a.Y + b.Y + c.Y, sz = a.Z + b.Z + c.Z;
            sixVolumes += d;
            cx += d * sx;
            cy += d * sy;
            cz += d * sz;
            xx += d * (a.X * a.X + b.X * b.X + c.X * c.X + sx * sx);
            yy += d * (a.Y * a.Y + b.Y * b.Y + c.Y * c.Y + sy * sy);
            zz += d * (a.Z * a.Z + b.Z * b.Z + c.Z * c.Z + sz * sz);
            xy += d * (a.X * a.Y + b.X * b.Y + c.X * c.Y + sx * sy);
            xz += d * (a.X * a.Z + b.X * b.Z + c.X * c.Z + sx * sz);
            yz += d * (a.Y * a.Z + b.Y * b.Z + c.Y * c.Z + sy * sz);
        }

        if (!(sixVolumes > 0f))
        {
            return false;
        }

        // Per tetrahedron of the origin and a, b, c: centre (a + b + c) / 4, and the second moment
        // d / 120 times the sum of the outer products of a, b, c and a + b + c. The inertia is the
        // second moment's trace less the moment itself.
        const float Moment = 1f / 120f;
        var inertia = new JSymmetricMatrix(
            Moment * (yy + zz), -Moment * xy, -Moment * xz, Moment * (xx + zz), -Moment * yz, Moment * (xx + yy));
        weighed = new Weighed(sixVolumes / 6f, (1f / (4f * sixVolumes)) * new JVector(cx, cy, cz), inertia, corners);
        return true;
    }

    private static bool TryBuild(ReadOnlySpan<Vector3> points, ref Face[] faces, ref int count)
    {
        var tolerance = OnFaceShare * Span(points);
        if (!(tolerance > 0f) || !TryStart(points, tolerance, faces, out var start))
        {
            return false;
        }

        count = 4;
        // Room for the faces one point sees, their edges as pairs of corners, and the rim among them.
        Span<int> visible = stackalloc int[64];
        Span<int> edge = stackalloc int[6 * 64];
        Span<int> rim = stackalloc int[6 * 64];
        for (var p = 0; p < points.Length; p++)
        {
            if (p == start.A || p == start.B || p == start.C || p == start.D)
            {
                continue;
            }

            var point = points[p];
            var seen = 0;
            for (var f = 0; f < count; f++)
            {
                ref var face = ref faces[f];
                if (face.Normal.X * point.X + face.Normal.Y * point.Y + face.Normal.Z * point.Z - face.Offset > tolerance)
                {
                    if (seen == visible.Length)
                    {
                        return false;
                    }

                    visible[seen++] = f;
                }
            }

            if (seen == 0)
            {
                continue;
            }

            // The rim is the edges of seen faces whose other face is not seen; each stays in the
            // order its seen face runs it, so the fan's faces turn outward as that face did.
            var edges = 0;
            for (var i = 0; i < seen; i++)
            {
                ref var face = ref faces[visible[i]];
                edge[edges++] = face.A;
                edge[edges++] = face.B;
                edge[edges++] = face.B;
                edge[edges++] = face.C;
                edge[edges++] = face.C;
                edge[edges++] = face.A;
            }

            var rimEdges = 0;
            for (var e = 0; e < edges; e += 2)
            {
                var from = edge[e];
                var to = edge[e + 1];
                var inside = false;
                for (var o = 0; o < edges && !inside; o += 2)
                {
                    inside = edge[o] == to && edge[o + 1] == from;
                }

                if (!inside)
                {
                    rim[rimEdges++] = from;
                    rim[rimEdges++] = to;
                }
            }

            // Seen faces go from the back, so that a face moved into a freed place is one not seen.
            for (var i = seen - 1; i >= 0; i--)
            {
                faces[visible[i]] = faces[--count];
            }

            if (count + rimEdges / 2 > faces.Length)
            {
                Array.Resize(ref faces, 2 * faces.Length + rimEdges);
            }

            for (var e = 0; e < rimEdges; e += 2)
            {
                if (!TryMakeFace(points, rim[e], rim[e + 1], p, out faces[count++]))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private readonly record struct Simplex(int A, int B, int C, int D);

    // The first solid: the two points farthest apart, the one farthest from their line and the one
    // farthest from the plane of those three, with its faces turned outward.
    private static bool TryStart(ReadOnlySpan<Vector3> points, float tolerance, Face[] faces, out Simplex start)
    {
        start = default;
        if (points.Length < 4)
        {
            return false;
        }

        var a = PointSet.Farthest(points, points[0]);
        var b = PointSet.Farthest(points, points[a]);
        var axis = points[b] - points[a];
        var c = -1;
        var across = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var d = Vector3.Cross(points[i] - points[a], axis).LengthSquared();
            if (d > across)
            {
                across = d;
                c = i;
            }
        }

        if (c < 0)
        {
            return false;
        }

        var normal = Vector3.Cross(axis, points[c] - points[a]);
        var height = 0f;
        var d4 = -1;
        for (var i = 0; i < points.Length; i++)
        {
            var h = MathF.Abs(Vector3.Dot(points[i] - points[a], normal));
            if (h > height)
            {
                height = h;
                d4 = i;
            }
        }

        if (d4 < 0 || height <= tolerance * normal.Length())
        {
            return false;
        }

        // With the fourth corner below the face a-b-c that face looks away from it, and so on.
        if (Vector3.Dot(points[d4] - points[a], normal) > 0f)
        {
            (b, c) = (c, b);
        }

        start = new Simplex(a, b, c, d4);
        return TryMakeFace(points, a, b, c, out faces[0])
            && TryMakeFace(points, a, d4, b, out faces[1])
            && TryMakeFace(points, b, d4, c, out faces[2])
            && TryMakeFace(points, c, d4, a, out faces[3]);
    }

    private static bool TryMakeFace(ReadOnlySpan<Vector3> points, int a, int b, int c, out Face face)
    {
        var normal = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
        var length = normal.Length();
        normal *= 1f / length;
        face = new Face { A = a, B = b, C = c, Normal = normal, Offset = Vector3.Dot(normal, points[a]) };
        return length > 0f && float.IsFinite(face.Offset);
    }

    private static JVector[] Corners(ReadOnlySpan<JVector> points, Face[] faces, int count)
    {
        Span<bool> used = points.Length <= 512 ? stackalloc bool[points.Length] : new bool[points.Length];
        var corners = 0;
        for (var f = 0; f < count; f++)
        {
            corners += Use(used, faces[f].A) + Use(used, faces[f].B) + Use(used, faces[f].C);
        }

        var result = new JVector[corners];
        var next = 0;
        for (var i = 0; i < points.Length; i++)
        {
            if (used[i])
            {
                result[next++] = points[i];
            }
        }

        return result;
    }

    private static int Use(Span<bool> used, int index)
    {
        if (used[index])
        {
            return 0;
        }

        used[index] = true;
        return 1;
    }

    private static float Span(ReadOnlySpan<Vector3> points)
    {
        var (min, max) = PointSet.Bounds(points);
        var size = max - min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }
}
