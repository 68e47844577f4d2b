using System;
using System.Diagnostics;
using System.Threading;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// A replay's frame times at the pace they were recorded: each frame waits until the wall clock has
/// caught up with the recorded time. Time the player spent away passes at once, and a replay that
/// fell behind (a slow machine) goes on from where it is instead of rushing to catch up.
/// </summary>
public sealed class PacedClock : IFrameClock
{
    // Behind by more than this, the replay stops trying to catch up.
    private const double MaxLag = 0.25;

    private readonly IFrameClock recorded;
    private readonly Stopwatch wall = new();
    private double played;

    public PacedClock(IFrameClock recorded)
    {
        this.recorded = recorded;
    }

    public float NextFrameTime()
    {
        var frameTime = recorded.NextFrameTime();
        if (Device.InBackground || !wall.IsRunning)
        {
            wall.Restart();
            played = 0d;
            return frameTime;
        }

        played += frameTime;
        var ahead = played - wall.Elapsed.TotalSeconds;
        if (ahead > 0.001d)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 1d)));
        }
        else if (ahead < -MaxLag)
        {
            wall.Restart();
            played = 0d;
        }

        return frameTime;
    }
}
