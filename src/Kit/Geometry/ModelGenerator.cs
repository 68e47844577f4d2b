using System;
using System.Globalization;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>Procedural half-edge models.</summary>
public static class ModelGenerator
{
    private const float TwoPi = 6.2831855f;

    /// <summary>
    /// A closed capsule-like model: a cylinder whose ends are rounded by rings of decreasing radius
    /// and closed by a pole fan. Each ring has <paramref name="horizontalDivision"/> corners plus a
    /// seam copy of its first one (at the direction −Y of the frame), and each end has
    /// <paramref name="roundingDivision"/> rings besides the cylinder's edge ring.
    /// </summary>
    /// <param name="axis">Direction from the centre to the top pole; the caller passes a unit vector.</param>
    /// <param name="uRange">Texture u at the start (x) and end (y) of a ring.</param>
    /// <param name="vRange">Texture v of the bottom (x) and top (y) pole.</param>
    public static Model GenerateCapsule(
        string name,
        Vector3 axis,
        float radius,
        float height,
        float roundingHeight,
        int horizontalDivision,
        int roundingDivision,
        Vector2 uRange,
        Vector2 vRange)
    {
        var hd = horizontalDivision;
        var rd = roundingDivision;
        if (hd < 0 || rd < 0)
        {
            // No ring can have a negative number of slots.
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "GenerateCapsule \"{0}\": division counts {1} and {2} must not be negative; the model is empty.",
                name,
                hd,
                rd));
            return new Model(name);
        }

        var ringSlots = hd + 1;
        var vertexCount = 2 * ringSlots * (rd + 1) + 2;
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];

        var reference = MathF.Abs(axis.Y) > 0.707f ? new Vector3(0f, 0f, 1f) : new Vector3(0f, 1f, 0f);
        var frameX = VectorMath.Normalize(Vector3.Cross(axis, reference));
        var frameY = VectorMath.Normalize(Vector3.Cross(frameX, axis));

        var halfHeight = height * 0.5f;
        var poleU = (uRange.X + uRange.Y) * 0.5f;
        var bottomPole = vertexCount - 1;
        positions[0] = axis * halfHeight;
        normals[0] = axis;
        uvs[0] = new Vector2(poleU, vRange.Y);
        positions[bottomPole] = -axis * halfHeight;
        normals[bottomPole] = -axis;
        uvs[bottomPole] = new Vector2(poleU, vRange.X);

        for (var r = 0; r <= rd; r++)
        {
            float c;
            float s;
            float ringRadius;
            float offset;
            if (r == rd)
            {
                c = 0f;
                s = 1f;
                ringRadius = radius;
                offset = halfHeight - roundingHeight;
            }
            else
            {
                var f = (r + 1) / (float)(rd + 1);
                c = 1f - f;
                s = MathF.Sqrt(1f - c * c);
                ringRadius = s * radius;
                offset = halfHeight - f * roundingHeight;
            }

            var v = vRange.X + (vRange.Y - vRange.X) * (offset / height);
            var top = 1 + r * ringSlots;
            var bottom = bottomPole - (r + 1) * ringSlots;
            for (var i = 0; i < hd; i++)
            {
                var q = i / (float)hd - 0.5f;
                var theta = q * TwoPi;
                var d = frameX * -MathF.Sin(theta) + frameY * MathF.Cos(theta);
                var u = uRange.X + (uRange.Y - uRange.X) * (q + 0.5f);

                positions[top + i] = axis * offset + d * ringRadius;
                normals[top + i] = axis * c + d * s;
                uvs[top + i] = new Vector2(u, 0.5f + v);

                positions[bottom + i] = d * ringRadius - axis * offset;
                normals[bottom + i] = d * s - axis * c;
                uvs[bottom + i] = new Vector2(u, 0.5f - v);
            }

            CopySeam(positions, normals, uvs, top, hd, uRange.Y);
            CopySeam(positions, normals, uvs, bottom, hd, uRange.Y);
        }

        var indices = CreatePolygonIndices(hd, rd, vertexCount);
        return new Model(name, positions, normals, null, uvs, null, indices, Model.PrimitiveType.Polygons);
    }

    // The last slot of a ring repeats its first corner with u at the end of the range.
    private static void CopySeam(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int ringStart, int hd, float uEnd)
    {
        var seam = ringStart + hd;
        positions[seam] = positions[ringStart];
        normals[seam] = normals[ringStart];
        uvs[seam] = new Vector2(uEnd, uvs[ringStart].Y);
    }

    // Top fan, the bands between consecutive rings, then the bottom fan; each polygon is its
    // corner count followed by its vertex indices, all wound the same way seen from outside.
    private static int[] CreatePolygonIndices(int hd, int rd, int vertexCount)
    {
        var ringSlots = hd + 1;
        var bandCount = 2 * rd + 1;
        var indices = new int[hd * 4 * 2 + bandCount * hd * 5];
        var k = 0;
        for (var i = 1; i <= hd; i++)
        {
            indices[k++] = 3;
            indices[k++] = i;
            indices[k++] = 0;
            indices[k++] = i + 1;
        }

        var upper = 1;
        for (var band = 0; band < bandCount; band++)
        {
            for (var j = 0; j < hd; j++)
            {
                indices[k++] = 4;
                indices[k++] = upper + ringSlots + j;
                indices[k++] = upper + j;
                indices[k++] = upper + j + 1;
                indices[k++] = upper + ringSlots + 1 + j;
            }

            upper += ringSlots;
        }

        var bottomPole = vertexCount - 1;
        var lastRing = bottomPole - ringSlots;
        for (var i = 0; i < hd; i++)
        {
            indices[k++] = 3;
            indices[k++] = bottomPole;
            indices[k++] = lastRing + i;
            indices[k++] = lastRing + i + 1;
        }

        return indices;
    }
}
