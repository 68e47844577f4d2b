using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The showcase's UI, pointer and sound under scripted input, and text in Chinese and Japanese as
/// the UI font draws it. Clicks are xdotool's own, pressed and let go at once, as a touchpad tap or
/// a fast click comes: both usually arrive between two frames.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    // The button's rectangle in window pixels from the top-left: the canvas (1080 × 1920) is drawn at half size.
    private const int ButtonLeft = 370;
    private const int ButtonRight = 520;
    private const int ButtonTop = Height - 75;
    private const int ButtonBottom = Height - 20;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DisplayServer display;
    private readonly TestAssets assets;

    public UiWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    [WindowFact(needsInput: true)]
    public void ButtonClickDragAndSpaceKeyWorkInTheShowcase()
    {
        var before = GameApp.RunScene(display, assets, "Showcase", 10, Width, Height, TestAssets.RepositoryAssets).Screenshot!;
        var screenshot = System.IO.Path.Combine(assets.Output, $"showcase-input-{Guid.NewGuid():N}.png");
        var game = GameApp.Start(display, assets, [
            "--assets", TestAssets.RepositoryAssets, "--scene", "Showcase", "--width", Width.ToString(), "--height", Height.ToString(),
            "--screenshot", screenshot, "--seed", "1"]);
        GameRun run;
        string sound;
        try
        {
            var window = Xdotool.Run(display, "search", "--sync", "--name", "^Whirlblade$").Split('\n')[0];
            Assert.True(game.WaitForOutput("render target", Patience), "the showcase never drew a frame:\n" + game.Output);

            // Three quick clicks in the middle of the button, none held: each is counted.
            var (x, y) = ((ButtonLeft + ButtonRight) / 2, (ButtonTop + ButtonBottom) / 2);
            Xdotool.Run(display, "mousemove", "--window", window, x.ToString(), y.ToString());
            Xdotool.Run(display, "click", "--repeat", "3", "--delay", "150", "1");
            Assert.True(game.WaitForOutput("showcase button: Clicked 3", Patience), "the button did not count three quick clicks:\n" + game.Output);

            // A drag: pressed at A, moved to B with the button held, released at B.
            Press(game, window, 150, 300);
            Xdotool.Run(display, "mousemove", "--window", window, "400", "600");
            Release(game, 400, 600);
            Assert.DoesNotContain("pointer -1 up at (150, 659)", game.Output);

            // Space plays the effect; without a sound device its voice is simulated for the clip's length.
            Xdotool.Run(display, "windowfocus", "--sync", window);
            Xdotool.Run(display, "keydown", "space");
            Assert.True(game.WaitForOutput("sound \"刀で斬る2\" on channel 0", Patience), "Space played nothing:\n" + game.Output);
            Xdotool.Run(display, "keyup", "space");
            Assert.True(game.WaitForOutput("sound \"刀で斬る2\" ended after", Patience), "the effect never ended:\n" + game.Output);
            sound = game.Output;

            Xdotool.Run(display, "key", "Escape");
            run = game.Finish();
        }
        catch
        {
            game.Kill();
            throw;
        }

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("drawing frame", run.Output);
        Assert.DoesNotContain("the mouse is read once a frame", run.Output);

        var played = Regex.Match(sound, "sound \"刀で斬る2\" playing, ([0-9.]+) s long");
        var ended = Regex.Match(sound, "sound \"刀で斬る2\" ended after ([0-9.]+) s");
        Assert.True(played.Success, "the effect was not reported playing:\n" + sound);
        var length = double.Parse(played.Groups[1].Value, CultureInfo.InvariantCulture);
        var heard = double.Parse(ended.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(length, 0.1, 2.0);
        // It plays to its end, give or take the frames around it, and is not cut short.
        Assert.InRange(heard, length - 0.01, length + 0.5);

        // The label now reads "Clicked 3": its white ink differs from the "Click me" before.
        var after = PngImage.Load(screenshot);
        var changed = 0;
        var ink = 0;
        for (var py = ButtonTop + 4; py < ButtonBottom - 4; py++)
        {
            for (var px = ButtonLeft + 4; px < ButtonRight - 4; px++)
            {
                var was = IsWhite(before[px, py]);
                var now = IsWhite(after[px, py]);
                changed += was != now ? 1 : 0;
                ink += now ? 1 : 0;
            }
        }

        Assert.True(ink > 150, $"the button shows no label ({ink} white pixels)");
        Assert.True(changed > 100, $"the button's label looks the same after the click ({changed} pixels changed)");
    }

    [WindowFact]
    public void ChineseAndJapaneseTextIsDrawnInGlyphsNotBoxes()
    {
        const string chinese = "继续前进！";
        const string japanese = "データを読み込めません";
        // Two ideographs the UI font does not hold: whatever stands in for a missing glyph (raylib draws nothing).
        const string missing = "龘鬱";
        var nodes = new List<string>
        {
            SceneNodes.Camera(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero),
            """{ "name": "UI", "components": [ { "type": "Canvas", "referenceResolution": { "x": 400, "y": 400 }, "matchWidthOrHeight": 0.5 } ], "children": [""",
        };
        var texts = new List<string>
        {
            TextNode("Chinese", chinese, 20, 10, 360, 40, 32),
            TextNode("Japanese", japanese, 20, 55, 360, 40, 32),
        };
        var characters = chinese + japanese + missing;
        for (var i = 0; i < characters.Length; i++)
        {
            var (left, top) = Cell(i);
            texts.Add(TextNode("Cell" + i, characters[i].ToString(), left, top, CellSize, CellSize, 44));
        }

        nodes[1] += string.Join(",\n", texts) + "] }";
        assets.WriteScene("Glyphs", [.. nodes]);

        var run = GameApp.RunScene(display, assets, "Glyphs", 5, 400, 400);
        var image = run.Screenshot!;
        Assert.DoesNotContain("[error]", run.Output);

        var masks = new bool[characters.Length][];
        for (var i = 0; i < characters.Length; i++)
        {
            masks[i] = Ink(image, Cell(i));
        }

        // The stand-ins for missing glyphs look alike: the comparison below would catch boxes.
        var reference = masks[^1];
        Assert.True(Difference(masks[^2], reference) <= 0.05, "two missing glyphs are drawn differently");
        for (var i = 0; i < characters.Length - missing.Length; i++)
        {
            Assert.True(Count(masks[i]) > 40, $"\"{characters[i]}\" left no ink");
            Assert.True(Difference(masks[i], reference) > 0.3, $"\"{characters[i]}\" looks like a missing glyph");
            for (var j = 0; j < i; j++)
            {
                Assert.True(Difference(masks[i], masks[j]) > 0.3, $"\"{characters[i]}\" and \"{characters[j]}\" are drawn alike");
            }
        }

        // The whole lines are drawn across their width, not just a few of their characters.
        AssertLineWidth(image, 10, chinese.Length);
        AssertLineWidth(image, 55, japanese.Length);

        static void AssertLineWidth(PngImage image, int top, int characters)
        {
            var line = PixelRegion.Find(image, p => p.R > 128, fromY: top, toY: top + 40);
            Assert.InRange(line.Width, 0.6 * 32 * characters, 1.05 * 32 * characters);
        }
    }

    private const int CellSize = 60;

    /// <summary>The top-left corner (window pixels) of the i-th glyph cell, six to a row below the lines.</summary>
    private static (int Left, int Top) Cell(int i) => (20 + i % 6 * CellSize, 110 + i / 6 * CellSize);

    private static string TextNode(string name, string text, int left, int top, int width, int height, int fontSize) =>
        $$"""
        { "name": "{{name}}", "components": [
          { "type": "RectTransform", "anchorMin": { "x": 0, "y": 1 }, "anchorMax": { "x": 0, "y": 1 }, "pivot": { "x": 0, "y": 1 },
            "anchoredPosition": { "x": {{left}}, "y": {{-top}} }, "sizeDelta": { "x": {{width}}, "y": {{height}} } },
          { "type": "Text", "text": "{{text}}", "fontSize": {{fontSize}}, "color": "#FFFFFF", "alignment": "MiddleCenter" } ] }
        """;

    private static bool[] Ink(PngImage image, (int Left, int Top) cell)
    {
        var mask = new bool[CellSize * CellSize];
        for (var y = 0; y < CellSize; y++)
        {
            for (var x = 0; x < CellSize; x++)
            {
                mask[y * CellSize + x] = image[cell.Left + x, cell.Top + y].R > 128;
            }
        }

        return mask;
    }

    private static int Count(bool[] mask) => Array.FindAll(mask, static m => m).Length;

    /// <summary>Share of the inked pixels of either mask that the other lacks (0 alike … 1 disjoint).</summary>
    private static double Difference(bool[] a, bool[] b)
    {
        int either = 0, one = 0;
        for (var i = 0; i < a.Length; i++)
        {
            either += a[i] || b[i] ? 1 : 0;
            one += a[i] != b[i] ? 1 : 0;
        }

        return either == 0 ? 0 : (double)one / either;
    }

    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    private void Press(GameApp.RunningGame game, string window, int x, int y)
    {
        Xdotool.Run(display, "mousemove", "--window", window, x.ToString(), y.ToString());
        Xdotool.Run(display, "mousedown", "1");
        var seen = $"pointer -1 down at ({x}, {Height - 1 - y})";
        Assert.True(game.WaitForOutput(seen, Patience), $"the press at ({x}, {y}) was not seen as \"{seen}\":\n" + game.Output);
    }

    private void Release(GameApp.RunningGame game, int x, int y)
    {
        Xdotool.Run(display, "mouseup", "1");
        var seen = $"pointer -1 up at ({x}, {Height - 1 - y})";
        Assert.True(game.WaitForOutput(seen, Patience), $"the release at ({x}, {y}) was not seen as \"{seen}\":\n" + game.Output);
    }
}
