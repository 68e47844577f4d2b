/*
 * Reads a folder of level pictures and writes them as one numbered contact sheet. Main groups the
 * files by the table name before the dash, sizes the sheet from the group counts and the first
 * picture, and fills one RGB buffer in memory. For each picture Shrunk writes the reduced image
 * into its cell and Digits.Draw then puts the number on top, so that order matters. The finished
 * buffer goes to PngImage.WriteRgb pixel by pixel.
 */
using System;
using System.IO;
using System.Linq;
using Whirlblade.EndToEnd.Tests;

namespace Whirlblade.Tools.Gallery;

/// <summary>
/// Lays the gallery's level pictures ("table-index.png", as <c>--gallery</c> writes them) out as one
/// contact sheet: a row band per table, levels in play order, each numbered in its corner.
/// <c>dotnet run --project tools/Gallery -- SHOTS_DIR OUTPUT.png</c>; tools/Gallery/make-gallery.sh
/// takes the pictures and runs this.
/// </summary>
internal static class Program
{
    private const int Columns = 11;
    private const int Shrink = 4;
    private const int Gap = 4;
    private const int BandGap = 16;

    private static int Main(string[] args)
    {
        if (args.Length != 2 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: Gallery SHOTS_DIR OUTPUT.png");
            return 2;
        }

        // Ordinal order compares characters, placing "a-10" before "a-2", so indexes need leading
        // zeros to come out in play order.
        var shots = Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal).ToList();
        if (shots.Count == 0)
        {
            Console.Error.WriteLine($"no pictures in {args[0]}");
            return 1;
        }

        var bands = shots.GroupBy(p => Path.GetFileNameWithoutExtension(p).Split('-')[0]).ToList();
        // The first picture sets the cell size for the whole sheet.
        var first = PngImage.Load(shots[0]);
        var (cellWidth, cellHeight) = (first.Width / Shrink, first.Height / Shrink);
        // Division rounded up: 11 pictures take one row, 12 take (12 + 10) / 11 = 2.
        var bandRows = bands.Select(b => (b.Count() + Columns - 1) / Columns).ToList();
        var width = Columns * (cellWidth + Gap) + Gap;
        // Each band has a gap above every row and one below the last; the wider band gap comes
        // just between bands.
        var height = bandRows.Sum(r => r * (cellHeight + Gap) + Gap) + BandGap * (bands.Count - 1);
        var sheet = new byte[width * height * 3];
        Array.Fill(sheet, (byte)24);

        var top = 0;
        for (var b = 0; b < bands.Count; b++)
        {
            var pictures = bands[b].ToList();
            for (var i = 0; i < pictures.Count; i++)
            {
                var image = PngImage.Load(pictures[i]);
                var x0 = Gap + (i % Columns) * (cellWidth + Gap);
                var y0 = top + Gap + (i / Columns) * (cellHeight + Gap);
                Shrunk(image, sheet, width, x0, y0, cellWidth, cellHeight);
                // File indexes start at 0 and the labels at 1, so "a-07" is labelled 8. A name
                // without a dash or with a non-numeric index throws.
                var label = Path.GetFileNameWithoutExtension(pictures[i]).Split('-')[1];
                Digits.Draw(sheet, width, x0 + 3, y0 + 3, int.Parse(label) + 1);
            }

            top += bandRows[b] * (cellHeight + Gap) + Gap + BandGap;
        }

        PngImage.WriteRgb(args[1], width, height, (x, y) =>
        {
            var i = (y * width + x) * 3;
            return (sheet[i], sheet[i + 1], sheet[i + 2]);
        });
        Console.WriteLine($"wrote {args[1]}: {shots.Count} levels in {bands.Count} tables");
        return 0;
    }

    /// <summary>Averages each block of Shrink × Shrink pixels into one.</summary>
    private static void Shrunk(PngImage image, byte[] sheet, int sheetWidth, int x0, int y0, int cellWidth, int cellHeight)
    {
        for (var y = 0; y < cellHeight; y++)
        {
            for (var x = 0; x < cellWidth; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var dy = 0; dy < Shrink; dy++)
                {
                    for (var dx = 0; dx < Shrink; dx++)
                    {
                        // Clamping repeats the edge pixels when a picture is smaller than the
                        // first one, instead of reading outside it.
                        var p = image[Math.Min(x * Shrink + dx, image.Width - 1), Math.Min(y * Shrink + dy, image.Height - 1)];
                        r += p.R;
                        g += p.G;
                        b += p.B;
                    }
                }

                var i = ((y0 + y) * sheetWidth + x0 + x) * 3;
                const int n = Shrink * Shrink;
                // The sum of 16 samples is at most 4080, so the average fits a byte; fractions are
                // dropped.
                sheet[i] = (byte)(r / n);
                sheet[i + 1] = (byte)(g / n);
                sheet[i + 2] = (byte)(b / n);
            }
        }
    }
}
