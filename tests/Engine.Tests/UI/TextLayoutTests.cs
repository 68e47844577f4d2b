using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class TextLayoutTests
{
    // Every code point is half a font size wide, except a wide ideograph that is a whole one.
    private static readonly TextLayout.AdvanceFunction Advance = c => c >= 0x3000 ? 1f : 0.5f;

    [Theory]
    // A 2-line block, 20 px lines, in a 100 × 100 rectangle at (10, 20); line 1 is 30 px wide.
    [InlineData(TextAnchor.UpperLeft, 10f, 100f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 100f)]
    [InlineData(TextAnchor.UpperRight, 80f, 100f)]
    [InlineData(TextAnchor.MiddleLeft, 10f, 70f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 70f)]
    [InlineData(TextAnchor.LowerLeft, 10f, 40f)]
    [InlineData(TextAnchor.LowerRight, 80f, 40f)]
    public void LinesArePlacedByTheAlignment(TextAnchor alignment, float x, float top)
    {
        var origin = TextLayout.LineOrigin(new Rect(10, 20, 100, 100), alignment, 30f, 1, 2, 20f);

        Assert.Equal(new Vector2(x, top), origin);
    }

    [Fact]
    public void LinesBreakAtLineFeedsWithoutTheirCarriageReturns()
    {
        const string text = "データを読み込めません\r\n接続を確認してください\n\nok";
        var lines = new string[TextLayout.CountLines(text)];
        var start = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var length = TextLayout.LineLength(text, start, out var next);
            lines[i] = text.Substring(start, length);
            start = next;
        }

        Assert.Equal(new[] { "データを読み込めません", "接続を確認してください", "", "ok" }, lines);
        Assert.Equal(text.Length + 1, start);
    }

    [Fact]
    public void WidthAddsTheAdvanceOfEachCodePointAndCountsSurrogatePairsOnce()
    {
        Assert.Equal(0f, TextLayout.MeasureLine("", 10f, Advance));
        Assert.Equal((5 * 0.5f + 5 * 1f) * 10f, TextLayout.MeasureLine("AB CD继续前进！", 10f, Advance));
        // U+20000 is one ideograph written as two UTF-16 units.
        Assert.Equal(20f, TextLayout.MeasureLine("\U00020000", 20f, Advance));
    }
}
