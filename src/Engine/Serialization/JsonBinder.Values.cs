/*
 * Converts single JSON values into enums, numbers, rotations and colours for Read, which picks the
 * method by field type. Failures take two routes: Error raises a format exception that ends the
 * load, while Refuse raises a limit exception that TryRead logs before the caller keeps its old
 * value. Float components of vectors, rotations and colour objects pass through ReadNumber, so the
 * finite and range checks live in one place. Paths grow by the component name on the way down, so
 * a message names the exact value.
 */
using System;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Whirlblade.Engine;

// Single values: enums, numbers and the limits they are held to, vectors, rotations and colours.
internal sealed partial class JsonBinder
{
    /// <summary>
    /// An unknown name or number is refused, so the field keeps its value; any other kind of JSON
    /// value is a format error. Names are case-sensitive, and "1" in quotes is refused although it
    /// parses, because it is not a defined name.
    /// </summary>
    private object ReadEnum(JsonElement element, Type type, string path)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var name = element.GetString()!;
            // Enum.TryParse also takes digits and comma lists; a name must be one defined name.
            if (Enum.TryParse(type, name, false, out var parsed) && Array.IndexOf(Enum.GetNames(type), name) >= 0)
            {
                return parsed!;
            }

            throw Refuse(path, $"\"{name}\" is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }

        if (element.ValueKind == JsonValueKind.Number)
        {
            if (element.TryGetInt64(out var number) && IsDefinedEnumValue(type, number))
            {
                return Enum.ToObject(type, number);
            }

            throw Refuse(path, $"{element.GetRawText()} is not a value of {type.Name}");
        }

        throw Error(path, $"expected a {type.Name} name or number");
    }

    /// <summary>
    /// The range test must come first, because Enum.ToObject cuts off high bits: for a byte enum
    /// 257 would turn into 1 and might pass as defined.
    /// </summary>
    private static bool IsDefinedEnumValue(Type type, long number) =>
        Range(Enum.GetUnderlyingType(type)).Contains(number) && Enum.IsDefined(type, Enum.ToObject(type, number));

    /// <summary>
    /// Returns a box of exactly the requested type; callers that ask for a float unbox it with a
    /// cast that fails on any other type.
    /// </summary>
    private object ReadNumber(JsonElement element, Type type, string path, RangeAttribute? range)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Error(path, $"expected a number for {type.Name}");
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // An overflowing literal (1e400) reads as no number at all, 1e308 as a double that no float holds.
            if (!element.TryGetDouble(out var real) || !double.IsFinite(real) || (type == typeof(float) && !float.IsFinite((float)real)))
            {
                throw Refuse(path, $"{element.GetRawText()} is not a finite {type.Name}");
            }

            // A field's own range replaces the default limit rather than adding to it, so it may
            // also allow values beyond ±1e9.
            var (min, max) = range is null ? (-DefaultFloatLimit, DefaultFloatLimit) : (range.Min, range.Max);
            if (real < min || real > max)
            {
                throw Refuse(path, $"{element.GetRawText()} is outside {DescribeRange(min, max)}");
            }

            return type == typeof(float) ? (float)real : type == typeof(double) ? real : element.GetDecimal();
        }

        // Integers written with a fraction or exponent are accepted when they are whole.
        if (!element.TryGetDouble(out var whole) || !double.IsFinite(whole) || !Range(type).Contains(whole))
        {
            throw Refuse(path, $"{element.GetRawText()} does not fit a {type.Name}");
        }

        if (Math.Floor(whole) != whole)
        {
            throw Error(path, $"{element.GetRawText()} is not a whole number");
        }

        if (range is not null && !range.Contains(whole))
        {
            throw Refuse(path, $"{element.GetRawText()} is outside {DescribeRange(range.Min, range.Max)}");
        }

        // The checks above work on doubles, where long.MaxValue rounds up to 2^63 and looks the
        // same as 9223372036854775808. That literal fails TryGetInt64, is read as unsigned and
        // overflows on conversion to long, hence the catch. Forms such as 1e3 or 2.0 fail both
        // exact reads and convert from the double.
        try
        {
            // The exact digits where they fit, so large 64-bit values keep every digit.
            return element.TryGetInt64(out var exact) ? Convert.ChangeType(exact, type, CultureInfo.InvariantCulture)
                : element.TryGetUInt64(out var unsigned) ? Convert.ChangeType(unsigned, type, CultureInfo.InvariantCulture)
                : Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Refuse(path, $"{element.GetRawText()} does not fit a {type.Name}");
        }
    }

    /// <summary>
    /// Limits of an integer type as doubles, also used for the underlying types of enums; long
    /// takes the default case.
    /// </summary>
    private static RangeAttribute Range(Type integer) => Type.GetTypeCode(integer) switch
    {
        TypeCode.SByte => new(sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => new(byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => new(short.MinValue, short.MaxValue),
        TypeCode.UInt16 => new(ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => new(int.MinValue, int.MaxValue),
        TypeCode.UInt32 => new(uint.MinValue, uint.MaxValue),
        TypeCode.Char => new(char.MinValue, char.MaxValue),
        TypeCode.UInt64 => new(0, ulong.MaxValue),
        _ => new(long.MinValue, long.MaxValue),
    };

    private static string DescribeRange(double min, double max) =>
        string.Create(CultureInfo.InvariantCulture, $"the range {min} … {max}");

    /// <summary>
    /// A missing key gives 0 and not the field's current value, so {"y": 2} read as a Vector3 is
    /// (0, 2, 0). A refused component escapes as an exception, so the whole vector is dropped
    /// rather than partly set.
    /// </summary>
    private float Component(JsonElement element, string name, string path, RangeAttribute? range = null)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected an object with x, y, z");
        }

        if (!element.TryGetProperty(name, out var value))
        {
            return 0f;
        }

        return (float)ReadNumber(value, typeof(float), path + "." + name, range);
    }

    /// <summary>
    /// The presence of "w" alone selects the quaternion form; {"y": 90} is a turn of 90 degrees. No
    /// range is passed on, so components are held to the default limit.
    /// </summary>
    private Quaternion ReadRotation(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("w", out _))
        {
            var q = new Quaternion(Component(element, "x", path), Component(element, "y", path), Component(element, "z", path), Component(element, "w", path));
            // A quaternion of zero length has no direction to normalise, and dividing by its
            // length would give NaN.
            return q.LengthSquared() > 0f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }

        // Without w the rotation is given as euler angles in degrees.
        return VectorMath.Euler(Component(element, "x", path), Component(element, "y", path), Component(element, "z", path));
    }

    private Color ReadColor(JsonElement element, string path, RangeAttribute? range)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString()!.TrimStart('#');
            if ((text.Length == 6 || text.Length == 8) && uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                if (text.Length == 6)
                {
                    // Moves RRGGBB up to make room for an opaque alpha, so both lengths unpack
                    // alike: FF8000 becomes FF8000FF, giving r = 1, g = 128/255, b = 0 and a = 1.
                    rgba = (rgba << 8) | 0xFF;
                }

                return new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }

            throw Error(path, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or {r, g, b, a}");
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected a colour");
        }

        // Alpha defaults to 1 while the other channels default to 0, so {"r": 1} is opaque red.
        // Channels are not clamped to 0..1 here; only the range or the default limit holds them.
        var alpha = element.TryGetProperty("a", out var a) ? (float)ReadNumber(a, typeof(float), path + ".a", range) : 1f;
        return new Color(ChannelOf(element, "r", path, range), ChannelOf(element, "g", path, range), ChannelOf(element, "b", path, range), alpha);
    }

    /// <summary>
    /// Relies on ReadColor having checked that the element is an object, since TryGetProperty
    /// throws on other kinds.
    /// </summary>
    private float ChannelOf(JsonElement element, string name, string path, RangeAttribute? range) =>
        element.TryGetProperty(name, out var value) ? (float)ReadNumber(value, typeof(float), path + "." + name, range) : 0f;
}
