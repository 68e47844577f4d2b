/*
 * Checks the screen rectangle that results from anchors, pivot, size, canvas scale and node
 * scales. Rectangles are in pixels, with y growing upwards from the lower-left corner of the
 * screen. The fixture's canvas has scale 1, so layout values can be read directly as pixels,
 * except where a test changes the screen size or scales a node.
 */
using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The size is the anchor span times the parent's size, plus sizeDelta; the pivot point lands
    /// at the anchor plus anchoredPosition. In the third row the width is 1000 - 20 = 980, centred
    /// on 500, so x starts at 10. In the last row the top-left pivot is at (16, 2000 - 16 = 1984),
    /// so y starts at 1984 - 90 = 1894.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rectangle (1000 × 2000 screen)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(450, 975, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1000, 2000) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 980, 1960) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(200, 100), new Rect(790, 1890, 200, 100) },
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 30), new(-100, 80), new Rect(50, 30, 900, 80) },
        { new(0, 1), new(0, 1), new(0, 1), new(16, -16), new(300, 90), new Rect(16, 1894, 300, 90) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndSizePlaceTheRectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var rect = new Node("Panel").AddComponent<RectTransform>();
        rect.Node.SetParent(ui.CanvasNode);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = sizeDelta;

        Assert.Equal(expected, rect.GetScreenRect());
    }

    [Fact]
    public void CanvasScaleTurnsCanvasUnitsIntoPixels()
    {
        // 540 / 1080 and 960 / 1920 are both 0.5, so the scale is the same whichever axis the
        // canvas matches.
        ui.Canvas.referenceResolution = new Vector2(1080, 1920);
        Device.ScreenWidth = 540;
        Device.ScreenHeight = 960;
        var corner = UiFixture.AddRect(ui.CanvasNode, "Corner", 0, 0, 200, 100);
        var rect = corner.GetComponent<RectTransform>()!;
        // This moves the rectangle from the lower-left to the upper-left corner. Its 200 × 100
        // units become 100 × 50 pixels, hanging from the top edge at 960, so y is 910.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0, 1);

        var screen = RectTransform.GetScreenRect(corner, out var pixelsPerUnit);

        Assert.Equal(new Rect(0, 910, 100, 50), screen);
        Assert.Equal(new Vector2(0.5f), pixelsPerUnit);
    }

    [Fact]
    public void NodeScalesShrinkTheirSubtreeAboutEachPivot()
    {
        var parent = UiFixture.AddRect(ui.CanvasNode, "Parent", 500, 1000, 200, 200);
        // With a central pivot the parent is centred on (500, 1000). Half of 200 is 100 pixels, so
        // it starts at (450, 950).
        parent.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var fill = new Node("Fill");
        fill.SetParent(parent, worldPositionStays: false);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = Vector2.One;
        fillRect.sizeDelta = Vector2.Zero;
        // Pinned at the parent's lower-left corner, this one grows from (450, 950). The scales
        // multiply to 0.5 × 2 = 1, so it is 200 pixels wide and reaches beyond its parent.
        var grown = UiFixture.AddRect(parent, "Grown", 0, 0, 200, 200);
        grown.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // A node without a rectangle covers its parent's.
        var plain = new Node("Plain");
        plain.SetParent(parent, worldPositionStays: false);

        Assert.Equal(new Rect(450, 950, 100, 100), parent.GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal(new Rect(450, 950, 100, 100), fillRect.GetScreenRect());
        Assert.Equal(new Rect(450, 950, 200, 200), RectTransform.GetScreenRect(grown, out var grownPixels));
        Assert.Equal(Vector2.One, grownPixels);
        Assert.Equal(new Rect(450, 950, 100, 100), RectTransform.GetScreenRect(plain, out _));

        // Scaled to nothing (a banner before it grows in): an empty rectangle that holds no point.
        parent.Transform.LocalScale = Vector3.Zero;
        // The subtree collapses onto the parent's pivot, which is why the empty rectangle sits at
        // (500, 1000).
        var empty = fillRect.GetScreenRect();
        Assert.Equal(new Rect(500, 1000, 0, 0), empty);
        Assert.False(empty.Contains(new Vector2(500, 1000)));
    }
}
