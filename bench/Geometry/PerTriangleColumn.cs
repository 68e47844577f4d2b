/*
 * Two shared instances, Time and Bytes, run the same code and differ by one flag, which selects
 * name, legend, order and figure. For each table row the column looks up the row's report and
 * source shape, asks ModelCutBenchmarks for that shape's triangle count and divides by it.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Whirlblade.Bench.Geometry;

/// <summary>
/// Median time or allocated bytes divided by the source's triangle count, so that sources of
/// different sizes compare directly: a linear cut shows the same figure for all of them.
/// </summary>
public sealed class PerTriangleColumn : IColumn
{
    private readonly bool bytes;

    private PerTriangleColumn(bool bytes)
    {
        this.bytes = bytes;
    }

    public static IColumn Time { get; } = new PerTriangleColumn(false);

    public static IColumn Bytes { get; } = new PerTriangleColumn(true);

    public string Id => ColumnName;

    public string ColumnName => bytes ? "B/triangle" : "ns/triangle";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => bytes ? 1 : 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => bytes ? "Allocated bytes per source triangle" : "Median nanoseconds per source triangle";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        // The key must equal the name of the Source property and its value must be a Shape, so the
        // column only suits benchmarks with such a parameter.
        var triangles = ModelCutBenchmarks.TriangleCount((ModelCutBenchmarks.Shape)benchmarkCase.Parameters["Source"]);
        if (report?.ResultStatistics == null || triangles == 0)
        {
            return "-";
        }

        // The cast keeps the byte figure from integer division, and an unknown byte count stays
        // null and prints as a dash. The 24 triangles of PartCapsule at a median of 1200 ns show
        // 50.0.
        var value = bytes
            ? report.GcStats.GetBytesAllocatedPerOperation(benchmarkCase) / (double)triangles
            : report.ResultStatistics.Median / triangles;
        return value?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
