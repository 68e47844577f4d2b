/*
 * Sorts one level's values, one from each seed, to read off the median, lowest and highest for a
 * table's curve.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Whirlblade.Tools.DifficultyCurve;

/// <summary>The median of some values and their lowest and highest.</summary>
internal readonly record struct Spread(double Median, double Low, double High)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            throw new ArgumentException("no values", nameof(values));
        }

        var middle = sorted.Length / 2;
        // An even count averages the middle two: 1, 2, 4, 9 gives 3.
        var median = sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
        return new Spread(median, sorted[0], sorted[^1]);
    }
}
