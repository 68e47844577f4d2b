using System.Globalization;
using System.Numerics;

namespace Ostak;

/// <summary>
/// The unordered pair of end positions of an edge, used as a map key: both half-edges of an edge
/// give the same pair. Components compare exactly (0 equals −0, and a NaN equals itself so the maps
/// stay consistent).
/// </summary>
public readonly record struct PositionPair
{
    public readonly Vector3 p0;
    public readonly Vector3 p1;

    public PositionPair(Vector3 a, Vector3 b)
    {
        (p0, p1) = Less(a, b) ? (a, b) : (b, a);
    }

    /// <summary>Lexicographic order by x, then y, then z.</summary>
    public static bool Less(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "PositionPair {0}:{1}", GeometryText.Format(p0, 3), GeometryText.Format(p1, 3));
}
