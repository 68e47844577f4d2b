using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Whirlblade.Tools.DifficultyCurve;

/// <summary>A table's levels, each with its seconds, throws and cuts spread over the seeds.</summary>
internal sealed record TableCurve(string Table, IReadOnlyList<Spread> Seconds, IReadOnlyList<Spread> Throws, IReadOnlyList<Spread> Cuts, IReadOnlyList<int> Uncleared)
{
    public static TableCurve From(string table, IReadOnlyList<SweepResult> sweeps)
    {
        var count = sweeps[0].Levels.Count;
        Spread Over(int level, System.Func<LevelCost, double> value) => Spread.Of(sweeps.Select(s => value(s.Levels[level])));
        var levels = Enumerable.Range(0, count).ToList();
        return new TableCurve(
            table,
            levels.Select(i => Over(i, l => l.Seconds)).ToList(),
            levels.Select(i => Over(i, l => l.Throws)).ToList(),
            levels.Select(i => Over(i, l => l.Cuts)).ToList(),
            levels.Select(i => sweeps.Count(s => !s.Levels[i].Cleared)).ToList());
    }

    /// <summary>One line per level: its number and the medians, and how many seeds did not clear it.</summary>
    public void Print(TextWriter writer)
    {
        writer.WriteLine($"table {Table}: level, median seconds (low–high), throws, cuts");
        for (var i = 0; i < Seconds.Count; i++)
        {
            var s = Seconds[i];
            var failed = Uncleared[i] > 0 ? $"  not cleared with {Uncleared[i]} seeds" : string.Empty;
            writer.WriteLine($"  {i + 1,2}  {s.Median,5:0.0} s ({s.Low:0.0}–{s.High:0.0})  {Throws[i].Median,4:0} throws  {Cuts[i].Median,4:0} cuts{failed}");
        }
    }
}
