/*
 * Presses pointers on canvas buttons with a FullScreenReceiver behind them, which gets whatever
 * the UI does not take. A button's click list and the receiver's events together tell where each
 * press went. UiFixture sets the canvas to scale 1 on a 1000 by 2000 screen, so button rectangles
 * and pointer positions use the same units from the lower-left corner. Most tests go through whole
 * frames; the allocation test calls the raycaster directly.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class GraphicRaycasterTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly FullScreenReceiver receiver;

    public GraphicRaycasterTests()
    {
        // The fixture's field initializer has run by now, so the engine host exists before this
        // node is made.
        receiver = new Node("Input").AddComponent<FullScreenReceiver>();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void AClickOnAButtonReachesItAndNotTheFullScreenReceiverBehind()
    {
        var (_, _, clicks) = UiFixture.AddButton(ui.CanvasNode, "Next", 100, 100, 200, 80);

        ui.Click(new Vector2(150, 120));
        // This point is off the button, which spans 100 to 300 across and 100 to 180 up. It shows
        // that the receiver is listening, so its single down and up pair means the first click did
        // not leak through.
        ui.Click(new Vector2(500, 500));

        Assert.Equal(new[] { "Next" }, clicks);
        Assert.Equal(new[] { "down -1", "up -1" }, receiver.Events);
    }

    [Fact]
    public void TheTopmostTargetUnderThePointerTakesThePress()
    {
        // Front is added to the canvas after Back and so lies on top; the two overlap from 200 to
        // 400 on both axes.
        var (_, _, backClicks) = UiFixture.AddButton(ui.CanvasNode, "Back", 0, 0, 400, 400);
        var (front, _, frontClicks) = UiFixture.AddButton(ui.CanvasNode, "Front", 200, 200, 400, 400);
        // A label on the front button is hit first and passes the click up to its button.
        UiFixture.AddRect(front, "Label", 0, 0, 100, 100).AddComponent<Text>();
        // A decoration that is no raycast target lies over the back button without stopping pointers.
        var veil = UiFixture.AddRect(ui.CanvasNode, "Veil", 0, 0, 150, 150).AddComponent<Image>();
        veil.raycastTarget = false;

        ui.Click(new Vector2(300, 300)); // overlap
        ui.Click(new Vector2(250, 250)); // front's label
        ui.Click(new Vector2(100, 100)); // under the veil
        ui.Click(new Vector2(199, 199)); // back only: front starts at 200
        ui.Click(new Vector2(600, 600)); // front's upper-right edge is outside it

        Assert.Equal(new[] { "Front", "Front" }, frontClicks);
        Assert.Equal(new[] { "Back", "Back" }, backClicks);
        Assert.Equal(new[] { "down -1", "up -1" }, receiver.Events);
    }

    /// <summary>A touchpad tap or a fast click brings press and release between two frames; each is one click, and nothing is left pressed.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void PressesReleasedWithinOneFrameAreOneClickEach(int clicksInTheFrame)
    {
        var (_, _, clicks) = UiFixture.AddButton(ui.CanvasNode, "Sound", 100, 100, 200, 80);

        for (var i = 0; i < clicksInTheFrame; i++)
        {
            // No frame runs between press and release, so the host must keep each change in turn;
            // keeping only the latest state would lose the clicks.
            ui.Host.SetPointer(-1, new Vector2(150, 120), down: true);
            ui.Host.SetPointer(-1, new Vector2(150, 120), down: false);
        }

        ui.Host.RunFrame();
        // Further frames without input would reveal a click delivered twice or a pointer stuck
        // down.
        ui.Host.RunFrames(3);

        Assert.Equal(clicksInTheFrame, clicks.Count);
        Assert.False(EventSystem.GetPointer(-1)!.IsPressed);
        Assert.Empty(receiver.Events);
    }

    [Fact]
    public void ReleasingAwayFromTheButtonIsNoClick()
    {
        var (_, _, clicks) = UiFixture.AddButton(ui.CanvasNode, "Fire", 100, 100, 200, 80);

        // A click needs both press and release on the button, and each call offers only one of
        // them. The button owns the first press, so its release elsewhere does not reach the
        // receiver either.
        ui.Click(new Vector2(150, 120), release: new Vector2(700, 900));
        ui.Click(new Vector2(700, 900), release: new Vector2(150, 120));

        Assert.Empty(clicks);
        // The press that began on the screen ends there, wherever it is released.
        Assert.Equal(new[] { "down -1", "up -1" }, receiver.Events);
    }

    [Fact]
    public void AButtonThatIsNotInteractableSwallowsTheClick()
    {
        var (_, button, clicks) = UiFixture.AddButton(ui.CanvasNode, "Locked", 100, 100, 200, 80);
        button.interactable = false;

        ui.Click(new Vector2(150, 120));

        // A locked button is still hit and hides what lies behind it, so the receiver stays empty
        // too, unlike with hidden UI.
        Assert.Empty(clicks);
        Assert.Empty(receiver.Events);
    }

    [Fact]
    public void HiddenUiLetsPointersThrough()
    {
        var (node, _, clicks) = UiFixture.AddButton(ui.CanvasNode, "Retry", 100, 100, 200, 80);

        // The node and the canvas are switched off one at a time, each restored before the next
        // step, so both ways of hiding are tested alone. The last click shows that the button
        // works again.
        node.SetActive(false);
        ui.Click(new Vector2(150, 120));
        node.SetActive(true);
        ui.Canvas.Enabled = false;
        ui.Click(new Vector2(150, 120));
        ui.Canvas.Enabled = true;
        ui.Click(new Vector2(150, 120));

        Assert.Equal(new[] { "Retry" }, clicks);
        Assert.Equal(new[] { "down -1", "up -1", "down -1", "up -1" }, receiver.Events);
    }

    [Fact]
    public void ACanvasWithAHigherSortingOrderIsHitFirst()
    {
        var overlayNode = new Node("Overlay");
        var overlay = overlayNode.AddComponent<Canvas>();
        // With the same resolution as the fixture's canvas, (10, 10) falls inside both buttons,
        // and the sorting order alone decides.
        overlay.referenceResolution = ui.Canvas.referenceResolution;
        overlay.sortingOrder = 5;
        overlayNode.AddComponent<GraphicRaycaster>();
        var (_, _, overlayClicks) = UiFixture.AddButton(overlayNode, "Close", 0, 0, 300, 300);
        var (_, _, gameClicks) = UiFixture.AddButton(ui.CanvasNode, "Play", 0, 0, 300, 300);

        ui.Click(new Vector2(10, 10));
        // The order is changed on a live canvas, so the next press must already follow the new
        // value.
        overlay.sortingOrder = -5;
        ui.Click(new Vector2(10, 10));

        Assert.Equal(new[] { "Close" }, overlayClicks);
        Assert.Equal(new[] { "Play" }, gameClicks);
    }

    [Fact]
    public void TouchesAndTheMouseClickIndependently()
    {
        var (_, _, clicks) = UiFixture.AddButton(ui.CanvasNode, "Next", 100, 100, 200, 80);

        ui.Host.SetPointer(0, new Vector2(150, 120), down: true);
        ui.Host.SetPointer(-1, new Vector2(800, 800), down: true);
        ui.Host.RunFrame();
        // Removing a pressed pointer counts as its release where it last was, which completes the
        // touch's click. The mouse is never released, so the receiver holds its down without an
        // up.
        ui.Host.RemovePointer(0);
        ui.Host.RunFrame();

        Assert.Equal(new[] { "Next" }, clicks);
        Assert.Equal(new[] { "down -1" }, receiver.Events);
    }

    [Fact]
    public void RaycastingAllocatesNothing()
    {
        for (var i = 0; i < 20; i++)
        {
            // Button i covers i * 40 up to 100 more on both axes, so (410, 410) lies in those
            // starting at 320, 360 and 400: the three results expected below.
            UiFixture.AddButton(ui.CanvasNode, "Button" + i, i * 40, i * 40, 100, 100);
        }

        var raycaster = ui.CanvasNode.GetComponent<GraphicRaycaster>()!;
        var results = new List<RaycastResult>(64);
        var pointer = new PointerEventData(-1) { Position = new Vector2(410, 410) };
        // A first call lets any one-time set-up allocate before measuring. Clearing the list keeps
        // its capacity of 64, so the measured call need not grow it.
        raycaster.Raycast(pointer, results);
        results.Clear();

        // The counter covers this thread only, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        raycaster.Raycast(pointer, results);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, results.Count);
        Assert.Equal(GraphicRaycaster.UiPriority, raycaster.SortOrderPriority);
    }
}
