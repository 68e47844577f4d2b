using System.Globalization;
using System.Numerics;

namespace Ostak;

/// <summary>Number formatting of the controllers' diagnostic lines, independent of the user's locale.</summary>
internal static class PidFormat
{
    /// <summary>The shortest text that reads back to the same float.</summary>
    public static string Float(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Fixed(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Vector(Vector3 v, string format = "F2") =>
        "(" + Fixed(v.X, format) + ", " + Fixed(v.Y, format) + ", " + Fixed(v.Z, format) + ")";

    public static string Quaternion(Quaternion q, string format = "F2") =>
        "(" + Fixed(q.X, format) + ", " + Fixed(q.Y, format) + ", " + Fixed(q.Z, format) + ", " + Fixed(q.W, format) + ")";
}
