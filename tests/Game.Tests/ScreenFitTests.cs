/*
 * Opens the UI screens together inside one running game per window size and language, then
 * measures what the active canvases would draw. The test starts the scenario, has OpenEveryScreen
 * bring the screens up, runs frames, and only then collects graphics, so a screen must be open
 * before DrawnGraphics is called. Each check appends readable lines to one shared fault list
 * instead of asserting on the spot. A single assertion at the end therefore reports all the
 * misfits of that window and language together.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostak;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>
/// Every UI screen of the game and the kit, opened at once in an upright phone-sized window and in
/// two landscape desktop windows, in both languages, measured by rectangles as drawn: everything
/// lies inside the window, every line of text fits its rectangle (widths measured with the UI
/// font's own advances), and no two buttons of one screen overlap.
/// </summary>
public sealed class ScreenFitTests
{
    /// <summary>
    /// Loaded once and shared by all rows. It serves both to pick the widest fail message and to
    /// measure drawn lines, so it has to be the font the UI draws with or the widths mean nothing.
    /// </summary>
    private static readonly TrueTypeFont Font = new(Path.Combine(Assets.FindDefaultRoot()!, "Fonts", "WenQuanYiMicroHei.ttf"));

    public static TheoryData<int, int, string> Windows => new()
    {
        { 540, 960, "English" },
        { 1280, 720, "English" },
        { 1920, 1080, "English" },
        { 540, 960, "ChineseSimplified" },
        { 1280, 720, "ChineseSimplified" },
        { 1920, 1080, "ChineseSimplified" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryScreenFitsTheWindow(int width, int height, string language)
    {
        using var game = new GameScenario { Screen = (width, height), Language = language }.WithAssignedGroups("10b");
        game.Start();
        OpenEveryScreen(game);
        game.Host.RunFrames(120);

        // The volume shows for a moment after a change, so it comes last.
        AudioPreferences.ChangeVolume(-1);
        game.Host.RunFrames(2);

        var graphics = DrawnGraphics();
        var names = graphics.Select(g => g.Node.Name).ToHashSet();
        // Guards against an empty pass: a screen that failed to open would add no graphics and
        // hence no faults. The names are node names, so renaming such a node means changing this
        // list.
        foreach (var expected in new[] { "Level Label", "Fingertip", "Cut", "Pill", "Notice", "Fail Message", "Label", "Word", "Question", "Title", "Close", "Text" })
        {
            Assert.Contains(expected, names);
        }

        var faults = new List<string>();
        var window = new Rect(0f, 0f, width, height);
        foreach (var graphic in graphics)
        {
            var rect = graphic.GetScreenRect(out var pixelsPerUnit);
            if (!Inside(rect, window))
            {
                faults.Add($"{PathOf(graphic.Node)} at {rect} leaves the window");
            }

            // Null or empty strings do not match the pattern, so only text with something to draw
            // is measured.
            if (graphic is Text { text.Length: > 0 } text)
            {
                CheckText(text, rect, pixelsPerUnit.Y, faults);
            }
        }

        CheckButtonsApart(faults);
        Assert.True(faults.Count == 0, $"{width}x{height} {language}:\n" + string.Join("\n", faults));
    }

    /// <summary>The HUD with the hint (the first level shows it), and every overlay, panel and dialog there is.</summary>
    private static void OpenEveryScreen(GameScenario game)
    {
        var main = game.Main;
        var service = game.Service;
        game.Host.RunFrame();
        // Checked before the other screens open, since the hint is expected to be up by itself
        // after the first frame.
        Assert.True(main.swipeHint!.Visible);

        main.noticeMessage!.text = UiTexts.Format("level.loadFailed", 444);
        main.noticeMessage.Node.SetActive(true);
        var fail = main.failMessage!;
        // Takes the widest of the four messages in the current language, so one measurement covers
        // them all. Size 1 is enough because only their ranking matters.
        fail.text = new[] { "level.lost", "fail.keepGoing", "fail.oneMoreTime", "fail.keepTrying" }
            .Select(UiTexts.Get).MaxBy(t => Font.MeasureLine(t, 1f))!;
        fail.Enabled = true;
        fail.GetComponent<Image>()!.Enabled = true;
        main.levelComplete!.Show();
        Device.InBackground = true;

        service.ShowDebugMenu();
        service.SetEnableFpsView(true);
        service.SetEnableLevelMoveDebug(true);
        service.adService!.emergencyNextButton!.Node.SetActive(true);
        service.InitNoConnectionWindow(0);
        service.NoConnectionWindow!.Show();

        var house = service.adService.GetComponent<HouseAdNetwork>()!;
        house.LoadInterstitial("house");
        house.ShowInterstitial("house", null);
        Tasks.Start(StoreReview.CoRequestReview());
    }

    private static List<Graphic> DrawnGraphics()
    {
        var canvases = new List<Canvas>();
        Canvas.CollectActiveCanvases(canvases);
        var graphics = new List<Graphic>();
        foreach (var canvas in canvases)
        {
            canvas.CollectGraphics(graphics);
        }

        return graphics;
    }

    /// <summary>
    /// Lines are split at line breaks only, so each must fit the width unwrapped. Font size 40 at
    /// 0.5 pixels per unit is 20 px; three lines at spacing 1.2 need 72 px, which passes in a 71 px
    /// rectangle and fails in a 70 px one.
    /// </summary>
    private static void CheckText(Text text, Rect rect, float pixelsPerUnit, List<string> faults)
    {
        var pixelSize = text.fontSize * pixelsPerUnit;
        var lines = text.text.Split('\n');
        var height = lines.Length * pixelSize * text.lineSpacing;
        if (height > rect.Height + 1f)
        {
            faults.Add($"{PathOf(text.Node)}: {lines.Length} lines need {height:0} px, the rectangle is {rect.Height:0} px tall");
        }

        foreach (var line in lines)
        {
            var width = Font.MeasureLine(line, pixelSize);
            if (width > rect.Width + 1f)
            {
                faults.Add($"{PathOf(text.Node)}: \"{line}\" needs {width:0} px, the rectangle is {rect.Width:0} px wide");
            }
        }
    }

    /// <summary>Buttons and toggles of one screen (one child of a canvas, or a canvas of its own) never lie over each other.</summary>
    private static void CheckButtonsApart(List<string> faults)
    {
        var canvases = new List<Canvas>();
        Canvas.CollectActiveCanvases(canvases);
        var controls = canvases
            .SelectMany(c => c.Node.GetComponentsInChildren<Component>())
            .Where(c => c is Button or Toggle && c.Node.ActiveInHierarchy)
            .Select(c => (Node: c.Node, Screen: ScreenOf(c.Node), Rect: RectTransform.GetScreenRect(c.Node, out _)))
            .ToList();
        foreach (var group in controls.GroupBy(c => c.Screen))
        {
            var list = group.ToList();
            for (var i = 0; i < list.Count; i++)
            {
                // Starting at i + 1 compares each pair once and never a control with itself.
                for (var j = i + 1; j < list.Count; j++)
                {
                    // The limit is an area in square pixels, so controls that merely share an edge
                    // pass.
                    if (Overlap(list[i].Rect, list[j].Rect) > 1f)
                    {
                        faults.Add($"{PathOf(list[i].Node)} lies over {PathOf(list[j].Node)}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Climbs until the parent carries a canvas or there is no parent: for Canvas/Panel/Row/Button
    /// it returns Panel. A canvas at the root returns itself.
    /// </summary>
    private static Node ScreenOf(Node node)
    {
        while (node.Parent is { } parent && parent.GetComponent<Canvas>() is null)
        {
            node = parent;
        }

        return node;
    }

    /// <summary>
    /// Allows one pixel beyond each side for rounding: in a 540 px wide window, x may run from -1
    /// to 541.
    /// </summary>
    private static bool Inside(Rect rect, Rect window) =>
        rect.XMin >= window.XMin - 1f && rect.YMin >= window.YMin - 1f && rect.XMax <= window.XMax + 1f && rect.YMax <= window.YMax + 1f;

    /// <summary>
    /// Each extent is clamped at zero before multiplying. Otherwise rectangles apart on both axes,
    /// say by 10 and 20 px, would give -10 × -20 = 200 and count as overlapping.
    /// </summary>
    private static float Overlap(Rect a, Rect b) =>
        MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin)) * MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin));

    private static string PathOf(Node node) => node.Parent is { } parent ? PathOf(parent) + "/" + node.Name : node.Name;
}
