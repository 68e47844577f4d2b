using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>Frame times of the window, which raylib paces to the display (see <see cref="DesktopWindow"/>).</summary>
public sealed class DesktopClock : IFrameClock
{
    public float NextFrameTime() => Raylib.GetFrameTime();
}
