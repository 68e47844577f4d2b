using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// This frame's pointers from raylib, for <see cref="FrameLoop.RunFrame"/>: the mouse as id −1
/// (always present: every press, release and move since the last frame in order, as
/// <see cref="WindowMouseEvents"/> saw them, then where it is now; where those events cannot be
/// read, only its state now) and each touch point raylib reports
/// as its touch id (a desktop window without a touch screen reports none; a touch lasts as long as
/// the finger is down, so a lifted finger simply leaves the list). Positions are screen pixels with the origin at the bottom-left, y up: raylib's
/// top-left window coordinates are scaled to <see cref="Device.ScreenWidth"/> ×
/// <see cref="Device.ScreenHeight"/> (the drawable size on HiDPI screens) and flipped so that the
/// top row of pixels is y = height − 1 and the bottom row y = 0.
/// </summary>
public sealed class DesktopPointerInput
{
    public const int MouseId = -1;

    private readonly List<PointerInput> pointers = new(8);
    private readonly List<WindowMouseEvents.Event> mouseEvents = new(64);
    private readonly bool mouseEventsRead;

    public DesktopPointerInput()
    {
        mouseEventsRead = WindowMouseEvents.TryInstall(out var reason);
        if (!mouseEventsRead)
        {
            Log.Warning($"the mouse is read once a frame ({reason}): a click pressed and let go within one frame is not seen");
        }
    }

    /// <summary>Reads the mouse and touches; call once per frame after raylib polled its events.</summary>
    public IReadOnlyList<PointerInput> Poll()
    {
        pointers.Clear();
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var screenSize = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        if (mouseEventsRead)
        {
            mouseEvents.Clear();
            WindowMouseEvents.Drain(mouseEvents);
            foreach (var e in mouseEvents)
            {
                pointers.Add(new PointerInput(MouseId, ToScreen(e.Position, windowSize, screenSize), e.Down));
            }
        }

        var now = new PointerInput(MouseId, ToScreen(Raylib.GetMousePosition(), windowSize, screenSize), Raylib.IsMouseButtonDown(MouseButton.Left));
        if (pointers.Count == 0 || pointers[^1] != now)
        {
            pointers.Add(now);
        }

        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            // Ids are what identifies a finger across frames; one that raylib repeats is taken once.
            var id = Raylib.GetTouchPointId(i);
            if (id < 0 || Contains(id))
            {
                continue;
            }

            pointers.Add(new PointerInput(id, ToScreen(Raylib.GetTouchPosition(i), windowSize, screenSize), true));
        }

        return pointers;
    }

    /// <summary>A point in window coordinates (top-left origin, window units) as screen pixels (bottom-left origin).</summary>
    public static Vector2 ToScreen(Vector2 window, Vector2 windowSize, Vector2 screenSize)
    {
        var scale = new Vector2(
            windowSize.X > 0f ? screenSize.X / windowSize.X : 1f,
            windowSize.Y > 0f ? screenSize.Y / windowSize.Y : 1f);
        var pixel = window * scale;
        return new Vector2(pixel.X, screenSize.Y - 1f - pixel.Y);
    }

    private bool Contains(int id)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id)
            {
                return true;
            }
        }

        return false;
    }
}
