using System;
using System.Numerics;
using System.Text;

namespace Whirlblade.Engine;

/// <summary>
/// Line breaking and placement of a <see cref="Text"/>, shared by every renderer: lines end at
/// "\n" (a "\r" before it is dropped), a block of n lines is n line heights tall, and each line is
/// aligned in the rectangle on its own. Screen units, y up. Nothing here allocates.
/// </summary>
public static class TextLayout
{
    /// <summary>How far the pen moves after a code point at a font size of one unit.</summary>
    public delegate float AdvanceFunction(int codepoint);

    public static int CountLines(string text)
    {
        var count = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Finds the line that starts at <paramref name="start"/>: its length without the line break,
    /// and where the next line starts (past the end of the text after the last line).
    /// </summary>
    public static int LineLength(string text, int start, out int next)
    {
        var end = text.IndexOf('\n', start);
        if (end < 0)
        {
            next = text.Length + 1;
            end = text.Length;
        }
        else
        {
            next = end + 1;
        }

        var length = end - start;
        if (length > 0 && text[start + length - 1] == '\r')
        {
            length--;
        }

        return length;
    }

    /// <summary>The width of a line at a font size, adding the advance of each code point (surrogate pairs as one).</summary>
    public static float MeasureLine(ReadOnlySpan<char> line, float fontSize, AdvanceFunction advance)
    {
        var width = 0f;
        var index = 0;
        while (index < line.Length)
        {
            Rune.DecodeFromUtf16(line[index..], out var rune, out var used);
            index += used;
            width += advance(rune.Value);
        }

        return width * fontSize;
    }

    /// <summary>The top-left corner of line <paramref name="lineIndex"/> of a block placed in a rectangle.</summary>
    public static Vector2 LineOrigin(Rect rect, TextAnchor alignment, float lineWidth, int lineIndex, int lineCount, float lineHeight)
    {
        var blockHeight = lineCount * lineHeight;
        var top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };
        var x = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.XMin,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.Center.X - lineWidth * 0.5f,
            _ => rect.XMax - lineWidth,
        };
        return new Vector2(x, top - lineIndex * lineHeight);
    }
}
