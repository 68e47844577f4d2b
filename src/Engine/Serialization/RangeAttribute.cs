using System;

namespace Whirlblade.Engine;

/// <summary>
/// The values a number field may take when it is read from a file (for a vector, list or
/// dictionary field: each number in it). Fields that size an allocation or a loop carry one, so a
/// file can't make the game spend unbounded memory or time; a value outside is refused with a
/// warning and the field keeps what it had.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute : Attribute
{
    public RangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }

    public double Max { get; }

    public bool Contains(double value) => value >= Min && value <= Max;
}
