namespace Whirlblade.Engine;

/// <summary>Where a host's frame times come from: the window's pacing on the desktop, a manual clock headless.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous frame began; asked once at the start of each frame.</summary>
    float NextFrameTime();
}
