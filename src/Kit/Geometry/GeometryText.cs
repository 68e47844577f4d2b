using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ostak;

/// <summary>
/// Formatting of vectors for the geometry diagnostics: components in parentheses, separated by a
/// comma and a blank, in fixed-point notation with a given number of decimals. The invariant culture
/// keeps the dumps identical on every machine.
/// </summary>
internal static class GeometryText
{
    public static string Format(Vector3 v, int decimals)
    {
        var builder = new StringBuilder(32);
        Append(builder, v, decimals);
        return builder.ToString();
    }

    public static string Format(Vector3? v, int decimals) => v.HasValue ? Format(v.Value, decimals) : "null";

    public static StringBuilder Append(StringBuilder builder, Vector3 v, int decimals)
    {
        var format = FixedPoint(decimals);
        return builder.Append('(')
            .Append(v.X.ToString(format, CultureInfo.InvariantCulture)).Append(", ")
            .Append(v.Y.ToString(format, CultureInfo.InvariantCulture)).Append(", ")
            .Append(v.Z.ToString(format, CultureInfo.InvariantCulture)).Append(')');
    }

    public static StringBuilder Append(StringBuilder builder, Vector2 v, int decimals)
    {
        var format = FixedPoint(decimals);
        return builder.Append('(')
            .Append(v.X.ToString(format, CultureInfo.InvariantCulture)).Append(", ")
            .Append(v.Y.ToString(format, CultureInfo.InvariantCulture)).Append(')');
    }

    /// <summary>A half-edge by its end positions at 2 decimals, whether it has a twin, and a code for the edge itself.</summary>
    public static string EdgeText(Vector3? begin, Vector3? end, bool hasPair, int id) => string.Format(
        CultureInfo.InvariantCulture, "HalfEdge {0}:{1} Pair: {2}  ID:{3:X}", Format(begin, 2), Format(end, 2), hasPair, id);

    /// <summary>What validation logs for a stored half-edge (or its twin) that fails.</summary>
    public static string InvalidStoredEdgeText(Vector3? begin, Vector3? end) =>
        string.Format(CultureInfo.InvariantCulture, "halfEdges[{0} - {1}] is invalid", Format(begin, 2), Format(end, 2));

    /// <summary>One corner of a polygon dump: the position at 8 decimals, whether its half-edge has a twin, and the value's code.</summary>
    public static void AppendPolygonCorner(StringBuilder builder, Vector3 value, bool hasPair)
    {
        builder.Append('\t');
        Append(builder, value, 8).Append(" P:").Append(hasPair).Append(" ID:").Append(ValueId(value)).Append('\n');
    }

    /// <summary>The code printed as "ID" for a position value: equal values give equal codes.</summary>
    public static string ValueId(Vector3 v) => v.GetHashCode().ToString("X", CultureInfo.InvariantCulture);

    public static string Number(float x) => x.ToString(CultureInfo.InvariantCulture);

    private static string FixedPoint(int decimals) => "F" + decimals.ToString(CultureInfo.InvariantCulture);
}
