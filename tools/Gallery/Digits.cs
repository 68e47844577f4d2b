/*
 * Draws a level's number into an RGB sheet of three bytes per pixel: Draw fills a black plate,
 * then paints each set bit of a digit's glyph as a white square through Fill.
 */
namespace Whirlblade.Tools.Gallery;

/// <summary>A 3 × 5 pixel digit font, drawn twice its size in white on a dark plate.</summary>
internal static class Digits
{
    private const int Scale = 2;

    // Each digit: five rows of three bits, top row first.
    private static readonly int[][] Glyphs =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    /// <summary>
    /// The number must not be negative, as the glyph lookup knows just the digits 0 to 9.
    /// </summary>
    public static void Draw(byte[] sheet, int sheetWidth, int x0, int y0, int number)
    {
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Each digit takes three columns and a gap, plus one leading gap: "12" gives (2 * 4 + 1) *
        // 2 = 18 pixels.
        var plateWidth = (text.Length * 4 + 1) * Scale;
        Fill(sheet, sheetWidth, x0, y0, plateWidth, 7 * Scale, 0);
        for (var c = 0; c < text.Length; c++)
        {
            var glyph = Glyphs[text[c] - '0'];
            for (var row = 0; row < 5; row++)
            {
                for (var column = 0; column < 3; column++)
                {
                    // The highest of the three bits is the left column, so 4 lights the left pixel
                    // and 1 the right.
                    if ((glyph[row] >> (2 - column) & 1) != 0)
                    {
                        Fill(sheet, sheetWidth, x0 + (1 + c * 4 + column) * Scale, y0 + (1 + row) * Scale, Scale, Scale, 255);
                    }
                }
            }
        }
    }

    private static void Fill(byte[] sheet, int sheetWidth, int x0, int y0, int width, int height, byte value)
    {
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var i = (y * sheetWidth + x) * 3;
                if (i >= 0 && i + 2 < sheet.Length)
                {
                    sheet[i] = sheet[i + 1] = sheet[i + 2] = value;
                }
            }
        }
    }
}
