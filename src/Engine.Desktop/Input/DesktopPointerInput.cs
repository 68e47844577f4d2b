using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// This frame's pointers from raylib, for <see cref="FrameLoop.RunFrame"/>: the mouse as id −1
/// (always present, pressed while its left button is down) and each touch point raylib reports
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

    /// <summary>Reads the mouse and touches; call once per frame after raylib polled its events.</summary>
    public IReadOnlyList<PointerInput> Poll()
    {
        pointers.Clear();
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var screenSize = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        // raylib samples the button once per frame: a press and release inside one frame is not seen.
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        pointers.Add(new PointerInput(MouseId, ToScreen(Raylib.GetMousePosition(), windowSize, screenSize), mouseDown));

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
