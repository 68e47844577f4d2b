using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Whirlblade.Game.Tests;

/// <summary>
/// What tests need of a TrueType font: the code points it has glyphs for (its Unicode character
/// map, format 4 for the basic plane or 12 for all planes), so every text the game shows can be
/// checked drawable, and the glyphs' advances, so a text's width can be measured without a window
/// as the UI draws it (the font library sizes glyphs so that ascent to descent is the pixel size).
/// </summary>
public sealed class TrueTypeFont
{
    private readonly Dictionary<int, int> glyphs = new();
    private readonly ushort[] advances;
    private readonly float ascentToDescent;

    public TrueTypeFont(string path)
    {
        var font = File.ReadAllBytes(path);
        var hhea = FindTable(font, "hhea");
        ascentToDescent = (short)U16(font, hhea + 4) - (short)U16(font, hhea + 6);
        var metrics = U16(font, hhea + 34);
        var hmtx = FindTable(font, "hmtx");
        advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++)
        {
            advances[i] = U16(font, hmtx + i * 4);
        }

        var cmap = FindTable(font, "cmap");
        var count = U16(font, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(font, record);
            var encoding = U16(font, record + 2);
            var subtable = cmap + (int)U32(font, record + 4);
            var format = U16(font, subtable);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = subtable;
                bestFormat = format;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException($"{path} has no Unicode character map");
        }

        if (bestFormat == 12)
        {
            ReadFormat12(font, best);
        }
        else
        {
            ReadFormat4(font, best);
        }
    }

    public bool Contains(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>The width of one line of text drawn at a pixel size (characters the font lacks take no room, as drawn).</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float pixelSize)
    {
        var units = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            if (glyphs.TryGetValue(rune.Value, out var glyph))
            {
                units += advances[Math.Min(glyph, advances.Length - 1)];
            }
        }

        return units * pixelSize / ascentToDescent;
    }

    /// <summary>The characters of a text that the font can't draw (line breaks aside).</summary>
    public List<string> Missing(string text)
    {
        var missing = new List<string>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value != '\n' && !Contains(rune.Value))
            {
                missing.Add($"{rune} (U+{rune.Value:X4})");
            }
        }

        return missing;
    }

    private static int FindTable(byte[] font, string tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return (int)U32(font, record + 8);
            }
        }

        throw new InvalidDataException($"the font has no {tag} table");
    }

    private void ReadFormat4(byte[] font, int table)
    {
        var segments = U16(font, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
            var delta = (short)U16(font, deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            var rangeOffset = U16(font, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    glyph = U16(font, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    glyphs.TryAdd(c, glyph);
                }
            }
        }
    }

    private void ReadFormat12(byte[] font, int table)
    {
        var groups = U32(font, table + 12);
        for (var g = 0; g < groups; g++)
        {
            var group = table + 16 + (int)g * 12;
            uint start = U32(font, group), end = U32(font, group + 4), glyph = U32(font, group + 8);
            for (var c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0)
                {
                    glyphs.TryAdd((int)c, (int)glyph);
                }
            }
        }
    }

    private static ushort U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));

    private static uint U32(byte[] data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset));
}
