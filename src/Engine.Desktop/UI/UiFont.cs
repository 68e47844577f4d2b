using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The UI font at a few pixel sizes. raylib rasterises a font into an atlas for a fixed list of
/// code points, so the font keeps the set of code points the texts have used (printable ASCII to
/// begin with) and rebuilds an atlas when a text brings a new one. Each size is its own atlas, so
/// glyphs are drawn near the size they were rasterised at and stay sharp.
/// </summary>
internal sealed class UiFont : IDisposable
{
    // Rasterised sizes in pixels; text is drawn with the smallest size not below it, slightly shrunk.
    private static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    private readonly string path;
    private readonly bool[] knownBasic = new bool[0x10000];
    private readonly HashSet<int> knownSupplementary = new();
    private readonly List<int> codepoints = new();
    private readonly Face?[] faces = new Face?[Sizes.Length];
    private int generation;
    private bool broken;

    public UiFont(string path)
    {
        this.path = path;
        for (var c = 0x20; c < 0x7F; c++)
        {
            Add(c);
        }
    }

    /// <summary>Adds the code points of a text to the set; true when any was new.</summary>
    public bool Require(string text)
    {
        var added = false;
        var index = 0;
        while (index < text.Length)
        {
            var c = text[index];
            if (!char.IsSurrogate(c))
            {
                index++;
                if (c >= 0x20 && !knownBasic[c])
                {
                    Add(c);
                    added = true;
                }

                continue;
            }

            Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out var used);
            index += used;
            if (rune.Value > 0xFFFF && !knownSupplementary.Contains(rune.Value))
            {
                Add(rune.Value);
                added = true;
            }
        }

        return added;
    }

    /// <summary>The face to draw text of a pixel size with; null when the font file can't be loaded.</summary>
    public Face? GetFace(float pixelSize)
    {
        var slot = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize)
            {
                slot = i;
                break;
            }
        }

        var face = faces[slot];
        if (broken || (face is not null && face.Generation == generation))
        {
            return face;
        }

        face?.Dispose();
        faces[slot] = face = Load(Sizes[slot]);
        return face;
    }

    public void Dispose()
    {
        for (var i = 0; i < faces.Length; i++)
        {
            faces[i]?.Dispose();
            faces[i] = null;
        }
    }

    private void Add(int codepoint)
    {
        if (codepoint <= 0xFFFF)
        {
            knownBasic[codepoint] = true;
        }
        else
        {
            knownSupplementary.Add(codepoint);
        }

        codepoints.Add(codepoint);
        generation++;
    }

    private Face? Load(int size)
    {
        // A font that failed once fails again; the UI is then drawn without text and says so once.
        // A FIFO or device reports no length; the font library would block or read forever on one.
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            Log.Error("UI font not found: " + path);
            broken = true;
            return null;
        }

        var points = codepoints.ToArray();
        var font = Raylib.LoadFontEx(path, size, points, points.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Error("can't load the UI font " + path);
            broken = true;
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Face(font, generation);
    }

    /// <summary>One rasterised size: the raylib font and a table from code point to glyph.</summary>
    internal sealed unsafe class Face : IDisposable
    {
        private readonly Dictionary<int, int> glyphIndex = new();

        public Face(Font font, int generation)
        {
            Font = font;
            Generation = generation;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                glyphIndex.TryAdd(font.Glyphs[i].Value, i);
            }
        }

        public Font Font { get; }

        public int Generation { get; }

        public float BaseSize => Font.BaseSize;

        /// <summary>The glyph of a code point, or -1 when the atlas has none.</summary>
        public int IndexOf(int codepoint) => glyphIndex.TryGetValue(codepoint, out var index) ? index : -1;

        /// <summary>Pen advance of a glyph in pixels at the base size.</summary>
        public float Advance(int index)
        {
            if (index < 0)
            {
                return 0f;
            }

            var advance = Font.Glyphs[index].AdvanceX;
            return advance != 0 ? advance : Font.Recs[index].Width;
        }

        public void Dispose() => Raylib.UnloadFont(Font);
    }
}
