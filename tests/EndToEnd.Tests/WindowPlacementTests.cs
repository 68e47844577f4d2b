/*
 * Checks WindowPlacement with a headless host alive around each test: a saved placement loads back
 * equal, an impossible size loads as null, and reachability is judged on a fixed two-monitor
 * layout.
 */
using System;
using Whirlblade.Engine;
using Whirlblade.Engine.Desktop;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The kept window placement: read back as written, refused when no window could have it, used only where it can be reached.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// The second monitor spans x 1920 to 3200 and y -200 to 824, so a negative y can be on screen
    /// there but not on the first.
    /// </summary>
    private static readonly WindowPlacement.MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, -200, 1280, 1024)];

    private readonly HeadlessHost host = new(TestAssets.RepositoryAssets);

    public void Dispose() => host.Dispose();

    [Fact]
    public void APlacementIsReadBackAsItWasKept()
    {
        Assert.Null(WindowPlacement.Load());
        var kept = new WindowPlacement(-30, 40, 500, 900, Fullscreen: true);

        kept.Save();

        Assert.Equal(kept, WindowPlacement.Load());
    }

    [Theory]
    [InlineData(10, 900)]
    [InlineData(500, 0)]
    [InlineData(20000, 900)]
    public void ASizeNoWindowCanHaveIsIgnored(int width, int height)
    {
        new WindowPlacement(0, 0, width, height, false).Save();

        Assert.Null(WindowPlacement.Load());
    }

    /// <summary>
    /// The window is 500 wide. At x = -480 only 20 pixels reach the first monitor, which is too
    /// few; at x = -400 there are 100. At x = 1900 the second monitor holds all but 20.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(1900, 100, true)]
    [InlineData(2500, -150, true)]
    [InlineData(-480, 100, false)]
    [InlineData(-400, 100, true)]
    [InlineData(100, -10, false)]
    [InlineData(100, 1050, false)]
    [InlineData(3300, 100, false)]
    [InlineData(2500, 900, false)]
    public void AKeptPositionIsUsedOnlyWhereItsTopEdgeCanBeReached(int x, int y, bool reachable)
    {
        Assert.Equal(reachable, new WindowPlacement(x, y, 500, 900, false).IsReachableOn(TwoMonitors));
    }
}
