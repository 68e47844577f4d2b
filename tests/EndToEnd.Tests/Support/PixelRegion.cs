/*
 * Turns a screenshot into numbers a test can compare: where matching pixels lie, how many there
 * are and how bright a spot is. Find folds the matches inside a window into one region, while
 * Separate flood-fills them into connected patches and returns one region for each. Brightness and
 * Spread skip matching and sample a small square around one pixel. Pixels are read through the
 * PngImage indexer, so y grows downwards, and nothing is kept between calls.
 */
using System;
using System.Collections.Generic;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The pixels of a screenshot that pass a test: count, centroid and bounding box.</summary>
public readonly record struct PixelRegion(int Count, double CenterX, double CenterY, int Left, int Top, int Right, int Bottom)
{
    /// <summary>
    /// Right is inclusive, hence the + 1: columns 3 to 5 are 3 wide. The empty region has Left and
    /// Right both 0, which would otherwise count as 1.
    /// </summary>
    public int Width => Count == 0 ? 0 : Right - Left + 1;

    public int Height => Count == 0 ? 0 : Bottom - Top + 1;

    /// <summary>Share of the bounding box the pixels fill (π/4 for a disc, 1 for an upright square).</summary>
    public double Fill => Count == 0 ? 0 : (double)Count / (Width * Height);

    /// <summary>
    /// The start bounds are inclusive and the end bounds exclusive, all clamped to the image, so
    /// the defaults search everything and a window outside the image finds nothing.
    /// </summary>
    public static PixelRegion Find(PngImage image, Func<(byte R, byte G, byte B), bool> match, int fromX = 0, int toX = int.MaxValue, int fromY = 0, int toY = int.MaxValue)
    {
        // The extremes start beyond any real coordinate, so the first match sets all four sides.
        int count = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        double sumX = 0, sumY = 0;
        for (var y = Math.Max(0, fromY); y < Math.Min(image.Height, toY); y++)
        {
            for (var x = Math.Max(0, fromX); x < Math.Min(image.Width, toX); x++)
            {
                if (!match(image[x, y]))
                {
                    continue;
                }

                count++;
                sumX += x;
                sumY += y;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }

        // With no match the centre would be 0 / 0 and the box would keep its start values, so the
        // all-zero region stands for "nothing found"; check Count before using its position.
        return count == 0 ? default : new PixelRegion(count, sumX / count, sumY / count, left, top, right, bottom);
    }

    /// <summary>
    /// The separate patches of matching pixels (each pixel joined to its eight neighbours) that hold
    /// at least minCount pixels, largest first, each with how many of its pixels also pass mark.
    /// </summary>
    public static List<(PixelRegion Patch, int Marked)> Separate(PngImage image, Func<(byte R, byte G, byte B), bool> match, int minCount, Func<(byte R, byte G, byte B), bool>? mark = null)
    {
        // One flag per pixel, row by row. It is set when a pixel is pushed, not when it is popped,
        // so no pixel enters the stack twice or is counted twice.
        var seen = new bool[image.Width * image.Height];
        var regions = new List<(PixelRegion Patch, int Marked)>();
        var stack = new Stack<(int X, int Y)>();
        for (var startY = 0; startY < image.Height; startY++)
        {
            for (var startX = 0; startX < image.Width; startX++)
            {
                if (seen[startY * image.Width + startX] || !match(image[startX, startY]))
                {
                    continue;
                }

                int count = 0, marked = 0, left = startX, top = startY, right = startX, bottom = startY;
                double sumX = 0, sumY = 0;
                seen[startY * image.Width + startX] = true;
                stack.Push((startX, startY));
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    count++;
                    // The mark test only counts; it does not decide which pixels join. Without
                    // one, Marked stays 0.
                    marked += mark?.Invoke(image[x, y]) == true ? 1 : 0;
                    sumX += x;
                    sumY += y;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                    // The 3 × 3 neighbourhood is cut at the image edges: at x = 0 only columns 0
                    // and 1 are visited. The centre is already seen and so skipped.
                    for (var ny = Math.Max(0, y - 1); ny <= Math.Min(image.Height - 1, y + 1); ny++)
                    {
                        for (var nx = Math.Max(0, x - 1); nx <= Math.Min(image.Width - 1, x + 1); nx++)
                        {
                            if (!seen[ny * image.Width + nx] && match(image[nx, ny]))
                            {
                                seen[ny * image.Width + nx] = true;
                                stack.Push((nx, ny));
                            }
                        }
                    }
                }

                // Small patches are dropped only after a full fill, so their pixels stay seen and
                // start no further patch.
                if (count >= minCount)
                {
                    regions.Add((new PixelRegion(count, sumX / count, sumY / count, left, top, right, bottom), marked));
                }
            }
        }

        // The operands are swapped to sort downwards. The sort is not stable, so patches of equal
        // size come in no set order.
        regions.Sort((a, b) => b.Patch.Count.CompareTo(a.Patch.Count));
        return regions;
    }

    /// <summary>Mean brightness (0 … 255) of a square patch centred on a pixel.</summary>
    public static double Brightness(PngImage image, int x, int y, int half = 3)
    {
        double sum = 0;
        var n = 0;
        for (var dy = -half; dy <= half; dy++)
        {
            for (var dx = -half; dx <= half; dx++)
            {
                // The square is 2 * half + 1 pixels wide (49 pixels for half = 3) and is not
                // clamped, so it must lie wholly inside the image.
                var (r, g, b) = image[x + dx, y + dy];
                sum += (r + g + b) / 3.0;
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>Largest minus smallest brightness in a square patch: near 0 on an evenly lit surface.</summary>
    public static int Spread(PngImage image, int x, int y, int half)
    {
        int min = 255, max = 0;
        for (var dy = -half; dy <= half; dy++)
        {
            for (var dx = -half; dx <= half; dx++)
            {
                var (r, g, b) = image[x + dx, y + dy];
                // Integer division drops the fraction: (10, 10, 12) gives 10, where Brightness
                // would use 10.67.
                var v = (r + g + b) / 3;
                min = Math.Min(min, v);
                max = Math.Max(max, v);
            }
        }

        return max - min;
    }
}
