/*
 * Checks how a canvas derives its scale from the screen, which graphics it collects and in what
 * order active canvases are listed. The UiFixture supplies one canvas and its node, and the tests
 * add rectangles or further canvases around it. Both collecting methods fill a list passed in by
 * the caller.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class CanvasTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Theory]
    // Width matched: a half-size screen halves the UI whatever the height.
    [InlineData(Canvas.ScaleMode.ScaleWithScreenSize, 1080, 1920, 0f, 540, 700, 0.5f)]
    // Height matched.
    [InlineData(Canvas.ScaleMode.ScaleWithScreenSize, 1080, 1920, 1f, 4000, 960, 0.5f)]
    // Half way between a 2x wider and a 2x shorter screen: the logarithms cancel.
    [InlineData(Canvas.ScaleMode.ScaleWithScreenSize, 1080, 1920, 0.5f, 2160, 960, 1f)]
    [InlineData(Canvas.ScaleMode.ScaleWithScreenSize, 1080, 1920, 0.25f, 2160, 1920, 1.6817929f)]
    // A match outside [0, 1] is clamped.
    [InlineData(Canvas.ScaleMode.ScaleWithScreenSize, 1080, 1920, 3f, 4000, 960, 0.5f)]
    [InlineData(Canvas.ScaleMode.ScaleWithScreenSize, 0, 1920, 0f, 540, 960, 1f)]
    [InlineData(Canvas.ScaleMode.ConstantPixelSize, 1080, 1920, 0f, 540, 960, 1.5f)]
    public void ScaleFactorFollowsTheModeAndTheScreen(Canvas.ScaleMode mode, float refWidth, float refHeight, float match, int width, int height, float expected)
    {
        ui.Canvas.scaleMode = mode;
        ui.Canvas.referenceResolution = new Vector2(refWidth, refHeight);
        ui.Canvas.matchWidthOrHeight = match;
        // Set in each case, but only ConstantPixelSize may use it; in the other modes 1.5 must not
        // show in the result.
        ui.Canvas.scaleFactor = 1.5f;
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;

        // The width and height ratios are blended as logarithms. For 2160x1920 with a match of
        // 0.25 they are 2 and 1, with base-2 logarithms 1 and 0; the blend is 0.75, and 2 to the
        // power 0.75 is 1.6817929. A reference width of 0 gives no usable ratio and yields a scale
        // of 1.
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 5);
        var rect = ui.Canvas.CanvasRect;
        // The rectangle is the screen measured in canvas units: 540 pixels at a scale of 0.5 make
        // it 1080 wide.
        Assert.Equal(width / expected, rect.Width, 2);
        Assert.Equal(height / expected, rect.Height, 2);
    }

    [Fact]
    public void GraphicsAreCollectedInHierarchyOrderWithoutHiddenOnesOrNestedCanvases()
    {
        var back = UiFixture.AddRect(ui.CanvasNode, "Back", 0, 0, 10, 10);
        var backImage = back.AddComponent<Image>();
        var label = UiFixture.AddRect(back, "Label", 0, 0, 10, 10).AddComponent<Text>();
        var disabled = UiFixture.AddRect(back, "Disabled", 0, 0, 10, 10).AddComponent<Image>();
        disabled.Enabled = false;
        var hidden = UiFixture.AddRect(ui.CanvasNode, "Hidden", 0, 0, 10, 10);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var nested = UiFixture.AddRect(ui.CanvasNode, "Nested", 0, 0, 10, 10);
        // The image shares its node with the nested canvas, so the outer canvas must stop at that
        // node itself and not just at its children.
        nested.AddComponent<Canvas>();
        nested.AddComponent<Image>();
        var front = UiFixture.AddRect(ui.CanvasNode, "Front", 0, 0, 10, 10).AddComponent<Image>();

        var graphics = new List<Graphic>();
        ui.Canvas.CollectGraphics(graphics);

        // A parent comes before its children and siblings follow in order, so the label is listed
        // between its parent and the later sibling.
        Assert.Equal(new Graphic[] { backImage, label, front }, graphics);
    }

    [Fact]
    public void CanvasesDrawBySortingOrderThenSceneOrder()
    {
        // Created before the other added canvases but listed last, because the sorting order
        // outranks the scene order.
        var overlay = new Node("Overlay").AddComponent<Canvas>();
        overlay.sortingOrder = 10;
        var late = new Node("Late").AddComponent<Canvas>();
        var off = new Node("Off").AddComponent<Canvas>();
        off.Enabled = false;
        var under = new Node("Under").AddComponent<Canvas>();
        under.sortingOrder = -1;

        var canvases = new List<Canvas>();
        Canvas.CollectActiveCanvases(canvases);

        // The fixture's canvas and Late share a sorting order between -1 and 10, so the scene
        // order decides between them. The disabled canvas is left out.
        Assert.Equal(new[] { under, ui.Canvas, late, overlay }, canvases);
    }
}
