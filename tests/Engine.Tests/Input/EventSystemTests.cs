/*
 * Checks how pointer input travels from the host through raycasters to handlers. The host sets or
 * removes a pointer, the next frame asks the raycasters for hits, and the event system picks a
 * receiver by priority. TestRaycaster gives scripted hits and counts how often it is asked, while
 * RecordingHandler writes down the events it receives. The receiver of a press also gets the
 * release, wherever the pointer is by then.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void PressGoesToTheHigherPriorityHitAndReleaseToWhoeverGotThePress()
    {
        var screen = new Node("screen");
        var fullScreen = screen.AddComponent<TestRaycaster>();
        fullScreen.priority = 0;
        var screenHandler = screen.AddComponent<RecordingHandler>();

        var panel = new Node("panel");
        var button = new Node("button");
        button.SetParent(panel);
        var ui = panel.AddComponent<TestRaycaster>();
        ui.priority = 10;
        // The hit names the button, which has no handler; the event reaches the one on its parent
        // panel.
        ui.hitNode = button;
        ui.hitOnlyLeftHalf = true;
        var panelHandler = panel.AddComponent<RecordingHandler>();

        // Press on the UI (left half), drag to the right half, release there.
        host.SetPointer(-1, new Vector2(100, 300), down: true);
        host.RunFrame();
        host.SetPointer(-1, new Vector2(400, 300), down: true);
        host.RunFrame();
        // At X 400 only the full-screen raycaster still reports a hit, yet the release must go to
        // the panel that took the press.
        host.SetPointer(-1, new Vector2(400, 300), down: false);
        host.RunFrame();
        // This pointer is already up, so removing it adds no second release.
        host.RemovePointer(-1);
        // A press on the right half reaches the full-screen receiver.
        host.SetPointer(0, new Vector2(450, 100), down: true);
        host.RunFrame();
        // Removed while still down: the next frame must send the release, at the pointer's last
        // position.
        host.RemovePointer(0);
        host.RunFrame();

        Assert.Equal(new[] { "down -1 (100, 300)", "up -1 (400, 300)" }, panelHandler.events);
        Assert.Equal(new[] { "down 0 (450, 100)", "up 0 (450, 100)" }, screenHandler.events);
        // One query for each of the five frames, including the frame after the pressed pointer was
        // removed.
        Assert.Equal(5, fullScreen.queries);
    }

    [Fact]
    public void EveryRaycasterIsAskedEvenWhenItAddsNothing()
    {
        var watcher = new Node("watcher").AddComponent<TestRaycaster>();
        watcher.addsNothing = true;
        host.SetPointer(-1, new Vector2(5, 5), down: true);

        host.RunFrames(3);

        // The pointer neither moves nor hits anything, but the raycaster is still asked once in
        // each of the three frames.
        Assert.Equal(3, watcher.queries);
        Assert.True(watcher.lastPressed);
    }

    public sealed class TestRaycaster : BaseRaycaster
    {
        public int priority;
        public Node? hitNode;
        public bool hitOnlyLeftHalf;
        public bool addsNothing;
        public int queries;
        public bool lastPressed;

        public override int SortOrderPriority => priority;

        public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
            queries++;
            lastPressed = eventData.IsPressed;
            // The right half begins at exactly half the screen width, which already counts as a
            // miss.
            if (addsNothing || (hitOnlyLeftHalf && eventData.Position.X >= Device.ScreenWidth / 2f))
            {
                return;
            }

            // Without a set node the hit is the raycaster's own. The index is the hit's place in
            // the shared list, read before it is added.
            results.Add(new RaycastResult { node = hitNode ?? Node, module = this, index = results.Count, screenPosition = eventData.Position });
        }
    }

    public sealed class RecordingHandler : Component, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> events = new();

        public void OnPointerDown(PointerEventData eventData) => events.Add($"down {eventData.PointerId} ({eventData.Position.X}, {eventData.Position.Y})");

        public void OnPointerUp(PointerEventData eventData) => events.Add($"up {eventData.PointerId} ({eventData.Position.X}, {eventData.Position.Y})");
    }
}
