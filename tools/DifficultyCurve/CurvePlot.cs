using System.Collections.Generic;
using System.IO;
using System.Linq;
using ScottPlot;
using SkiaSharp;

namespace Whirlblade.Tools.DifficultyCurve;

/// <summary>
/// Three panels over the level number, one above the other: seconds, throws and cuts. Each table
/// is a line of medians over a band from its lowest to its highest seed; the seconds panel also
/// shows the curve aimed for, from 5 s at the first level to 40 s at the last.
/// </summary>
internal static class CurvePlot
{
    private const int Width = 1400;
    private const int PanelHeight = 420;

    public const double FirstLevelSeconds = 5;
    public const double LastLevelSeconds = 40;

    private static readonly Dictionary<string, Color> TableColors = new()
    {
        ["10b"] = new Color(31, 119, 180),
        ["12"] = new Color(230, 120, 20),
    };

    public static void Save(IReadOnlyList<TableCurve> curves, int seeds, string path)
    {
        var panels = new (string Title, string Unit, System.Func<TableCurve, IReadOnlyList<Spread>> Values)[]
        {
            ($"Game seconds a level takes the auto-player, all tries (median of {seeds} seeds; band: lowest to highest seed, cut off at the top)", "seconds", c => c.Seconds),
            ("Throws", "blades thrown", c => c.Throws),
            ("Cuts", "parts cut through", c => c.Cuts),
        };

        using var surface = SKSurface.Create(new SKImageInfo(Width, PanelHeight * panels.Length));
        surface.Canvas.Clear(SKColors.White);
        for (var p = 0; p < panels.Length; p++)
        {
            using var plot = new Plot();
            var (title, unit, values) = panels[p];
            foreach (var curve in curves)
            {
                var spreads = values(curve);
                var xs = Enumerable.Range(1, spreads.Count).Select(i => (double)i).ToArray();
                var color = TableColors.TryGetValue(curve.Table, out var c) ? c : Colors.Gray;
                var band = plot.Add.FillY(xs, spreads.Select(s => s.Low).ToArray(), spreads.Select(s => s.High).ToArray());
                band.FillColor = color.WithAlpha(0.18);
                band.LineWidth = 0;
                var median = plot.Add.Scatter(xs, spreads.Select(s => s.Median).ToArray(), color);
                median.LineWidth = 2;
                median.MarkerSize = 6;
                median.LegendText = "table " + curve.Table;
            }

            if (p == 0)
            {
                var count = curves.Max(c => c.Seconds.Count);
                var aim = plot.Add.ScatterLine(new double[] { 1, count }, new[] { FirstLevelSeconds, LastLevelSeconds }, Colors.Black.WithAlpha(0.6));
                aim.LinePattern = LinePattern.Dashed;
                aim.LineWidth = 1.5f;
                aim.LegendText = $"aim: {FirstLevelSeconds:0} s to {LastLevelSeconds:0} s";
            }

            plot.Title(title, 16);
            plot.YLabel(unit, 14);
            plot.XLabel("level", 14);
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(5);
            plot.Axes.AutoScaleX();
            // A rare long sweep would flatten every other level: the axis follows the medians and cuts such a band off.
            plot.Axes.SetLimitsY(bottom: 0, top: curves.Max(c => values(c).Max(s => s.Median)) * 1.35 + 1);
            plot.ShowLegend(Alignment.UpperLeft);

            // Each panel is drawn on its own and then laid in: a plot paints its whole canvas.
            using var panel = SKSurface.Create(new SKImageInfo(Width, PanelHeight));
            plot.Render(panel.Canvas, Width, PanelHeight);
            using var picture = panel.Snapshot();
            surface.Canvas.DrawImage(picture, 0, PanelHeight * p);
        }

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        png.SaveTo(file);
    }
}
