/*
 * Drives the full-screen input handler through the real event system: a test sets raw pointers on
 * the headless host, runs a frame so that they are dispatched, and then reads the handler's
 * pointers. The handler keeps one pointer per id and a main pointer merged from them, and the
 * tests check both. Nothing reaches the handler until a frame has run. Pruning happens only when a
 * test calls the late update itself.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests;

public sealed class FullScreenInputHandlerTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host is up by the time the
    /// constructor creates its first node.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly FullScreenInputHandler handler;

    public FullScreenInputHandlerTests()
    {
        handler = new Node("input").AddComponent<FullScreenInputHandler>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheMainPointerMergesTwoFingers()
    {
        Press(0, 100, 100);
        Press(1, 300, 500);

        var main = handler.MainPointer;
        Assert.True(main.Down);
        // The second press restarts the main pointer's down position: it reads (300, 500), not the
        // (100, 100) of the first finger.
        Assert.Equal(new Vector2(300, 500), main.DownScreenPosition);

        // Both move; the main pointer follows whichever was queried last (finger 1).
        host.SetPointer(0, new Vector2(120, 110), true);
        host.SetPointer(1, new Vector2(320, 520), true);
        host.RunFrame();
        Assert.Equal(new Vector2(320, 520), main.ScreenPosition);

        // Lifting either finger lifts the main pointer, although the other is still down.
        host.SetPointer(0, new Vector2(120, 110), false);
        host.RunFrame();
        Assert.False(main.Down);
        Assert.False(handler.GetPointer(0)!.Down);
        Assert.True(handler.GetPointer(1)!.Down);
        // Finger 1 keeps its own press: it went from (300, 500) to (320, 520), so its delta is
        // (20, 20) whatever the main pointer does.
        Assert.Equal(new Vector2(320, 520) - new Vector2(300, 500), handler.GetPointer(1)!.DownScreenPositionDelta);
    }

    /// <summary>
    /// The screen is 540 by 960 here. Zero is inside and the width and height themselves are
    /// outside, so 539.9 hits and 540 does not; a NaN coordinate counts as outside.
    /// </summary>
    [Theory]
    [InlineData(540f, 10f, false)]
    [InlineData(10f, 960f, false)]
    [InlineData(-0.01f, 10f, false)]
    [InlineData(10f, -0.01f, false)]
    [InlineData(float.NaN, 10f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(539.9f, 959.9f, true)]
    public void OnlyPositionsInsideTheScreenAreHitAndTracked(float x, float y, bool inside)
    {
        Press(3, x, y);

        Assert.Equal(inside, handler.GetPointer(3) is not null);
        Assert.Equal(inside, handler.MainPointer.Down);
        // The event system knows the pointer even when the press misses, so only its raycast node
        // tells whether the handler was hit.
        Assert.Equal(inside, EventSystem.GetPointer(3)!.CurrentRaycast.node == handler.Node);
        if (!inside)
        {
            Assert.Equal(Vector2.Zero, handler.MainPointer.ScreenPosition);
        }
    }

    [Fact]
    public void TheHitLiesInFrontOfTheAttachedCamera()
    {
        var camera = new Node("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        handler.attachedCamera = camera;
        handler.distanceFromCamera = 10f;

        Press(-1, 50, 60);

        var hit = EventSystem.GetPointer(-1)!.CurrentRaycast;
        Assert.Same(camera, handler.EventCamera);
        Assert.Equal(10f, hit.distance);
        Assert.Equal(new Vector2(50, 60), hit.screenPosition);
        // A quarter turn about y takes the forward axis +z to +x, so 10 units ahead of (1, 2, 3)
        // is (11, 2, 3). The normal points back at the camera.
        AssertClose(new Vector3(11, 2, 3), hit.worldPosition);
        AssertClose(new Vector3(-1, 0, 0), hit.worldNormal);
    }

    [Fact]
    public void UnknownIdsAreNotCreatedAndTheMainPointerIsNeverListed()
    {
        Assert.Null(handler.GetPointer(5));
        Assert.Empty(handler.GetPointers());

        Press(-1, 10, 10);
        Press(2, 20, 20);

        Assert.Null(handler.GetPointer(5));
        Assert.Equal(new[] { -1, 2 }, handler.GetPointers().Select(p => p.Id).OrderBy(id => id));
        // The main pointer has an id of its own, which keeps it distinct from the mouse-style id
        // -1 and from finger ids.
        Assert.Equal(int.MinValue, handler.MainPointer.Id);
    }

    [Fact]
    public void NormalisedDeltaUsesTheShorterScreenSide()
    {
        Device.ScreenWidth = 1080;
        Device.ScreenHeight = 1920;

        Press(0, 0, 0);
        host.SetPointer(0, new Vector2(540, 960), true);
        host.RunFrame();

        var pointer = handler.GetPointer(0)!;
        // Both axes are divided by the shorter side, 1080: x is 540 / 1080 = 0.5 and y is 960 /
        // 1080, about 0.89. Dividing each axis by its own side would give 0.5 twice.
        Assert.Equal(new Vector2(0.5f, 960f / 1080f), pointer.DownNormalizedScreenPositionDelta);
        Assert.Equal(new Vector2(0.5f, 960f / 1080f), pointer.NormalizedScreenPosition);
        Assert.Equal(Vector2.Zero, pointer.DownNormalizedScreenPosition);
        Assert.NotEqual(default, pointer.DownTime);

        pointer.ResetDownPointer();
        // The pointer has not moved since the last check, so a zero delta can come only from the
        // reset.
        Assert.Equal(Vector2.Zero, pointer.DownScreenPositionDelta);
    }

    [Fact]
    public void APressTakenByTheUiIsNotAPressOfTheScreenButStillMovesThePointer()
    {
        var ui = new Node("ui");
        ui.AddComponent<BlockingRaycaster>();

        Press(-1, 200, 300);

        Assert.False(handler.MainPointer.Down);
        Assert.Equal(new Vector2(200, 300), handler.MainPointer.ScreenPosition);
        // The pointer is still listed, because the handler tracks its position, but the press
        // itself belongs to the layer above.
        Assert.False(handler.GetPointer(-1)!.Down);
    }

    [Fact]
    public void LateUpdatePrunesPointersNotSeenThisFrame()
    {
        Press(0, 10, 10);
        // The press frame queried the handler for this pointer, so the first prune must keep it.
        handler.ManualLateUpdate();
        Assert.NotNull(handler.GetPointer(0));

        // The finger vanishes without a release: the event system releases it in the next frame
        // (a query), and the frame after that has none.
        host.RemovePointer(0);
        host.RunFrame();
        handler.ManualLateUpdate();
        Assert.NotNull(handler.GetPointer(0));

        // Pointer 1 gets a press frame, a release frame and then a frame with no query at all.
        // Only after that last one may the late update drop it.
        host.SetPointer(1, new Vector2(20, 20), true);
        host.RunFrame();
        host.RemovePointer(1);
        host.RunFrame();
        host.RunFrame();
        handler.ManualLateUpdate();

        Assert.Empty(handler.GetPointers());
        Assert.False(handler.MainPointer.Down);
    }

    /// <summary>
    /// Leaves the pointer held down; a test that needs a release has to set it or remove the
    /// pointer itself.
    /// </summary>
    private void Press(int id, float x, float y)
    {
        host.SetPointer(id, new Vector2(x, y), true);
        host.RunFrame();
    }

    /// <summary>
    /// The small tolerance absorbs the rounding of the rotated camera axes.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>A UI layer that covers the whole screen and takes every press.</summary>
    public sealed class BlockingRaycaster : BaseRaycaster, IPointerDownHandler
    {
        public override int SortOrderPriority => 100;

        /// <summary>
        /// Adds a hit without looking at the position, which is what makes the layer cover the
        /// whole screen.
        /// </summary>
        public override void Raycast(PointerEventData eventData, List<RaycastResult> results) =>
            results.Add(new RaycastResult { node = Node, module = this, index = results.Count });

        /// <summary>
        /// Empty on purpose: implementing the handler interface is what lets the layer receive the
        /// press.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData)
        {
        }
    }
}
