/*
 * Checks a hidden code entry that divides the screen into a grid of three by three cells and calls
 * back when the latest taps spell the password. Each test sets a password, sends taps through the
 * headless host and counts the callbacks in one shared counter.
 */
using System;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests;

public sealed class HiddenCommandTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HiddenCommand command;
    private int matches;

    public HiddenCommandTests()
    {
        command = new Node("hidden").AddComponent<HiddenCommand>();
        command.onMatch = () => matches++;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The match slides over the latest taps and does not restart after a hit: "11" in "1111" ends
    /// at taps 2, 3 and 4, giving 3. An empty password matches nothing.
    /// </summary>
    [Theory]
    [InlineData("7913", "791", 0)]
    [InlineData("7913", "7913", 1)]
    [InlineData("7913", "5527913", 1)]
    [InlineData("7913", "79137913", 2)]
    [InlineData("7913", "7193", 0)]
    [InlineData("11", "1111", 3)]
    [InlineData("", "123456789123456789", 0)]
    public void TheLastTapsMustSpellTheCode(string password, string taps, int expected)
    {
        command.password = password;

        foreach (var cell in taps)
        {
            Tap(cell);
        }

        Assert.Equal(expected, matches);
    }

    /// <summary>
    /// If the stray press were recorded, the taps 1 and 2 would no longer be adjacent and the match
    /// would be lost.
    /// </summary>
    [Theory]
    [InlineData(540f, 100f)]
    [InlineData(100f, 960f)]
    [InlineData(-1f, 100f)]
    [InlineData(float.NaN, 100f)]
    public void APressOffTheGridDoesNotShiftTheWindow(float x, float y)
    {
        command.password = "12";

        Tap('1');
        TapAt(new Vector2(x, y));
        Tap('2');

        Assert.Equal(1, matches);
    }

    [Fact]
    public void ASecondFingerWhileTheFirstIsHeldIsNoTap()
    {
        command.password = "12";
        host.SetPointer(0, CellCentre('1'), true);
        host.RunFrame();
        host.SetPointer(1, CellCentre('2'), true);
        host.RunFrame();
        Assert.Equal(0, matches);

        host.RemovePointer(0);
        host.RemovePointer(1);
        host.RunFrame();
        // The earlier 1 is still the latest recorded tap, so this single 2 completes the code.
        Tap('2');

        Assert.Equal(1, matches);
    }

    [Fact]
    public void ItWatchesWithoutReportingAHit()
    {
        var camera = new Node("camera").AddComponent<Camera>();
        command.password = "5";

        Tap('5');

        Assert.Equal(1, matches);
        // Having no pointer at all and having one without a valid hit are both accepted.
        Assert.False(EventSystem.GetPointer(-1)?.CurrentRaycast.IsValid ?? false);
        Assert.Same(camera, command.EventCamera);
    }

    private void Tap(char cell) => TapAt(CellCentre(cell));

    /// <summary>
    /// Press and release each need a frame of their own, or the event system would see only the
    /// final state.
    /// </summary>
    private void TapAt(Vector2 position)
    {
        host.SetPointer(-1, position, true);
        host.RunFrame();
        host.SetPointer(-1, position, false);
        host.RunFrame();
    }

    /// <summary>
    /// Cells run from 1 at low x and y, row by row. For '6' the index is 5, so column 2 and row 1:
    /// on a 540 by 960 screen that is (450, 480).
    /// </summary>
    private static Vector2 CellCentre(char cell)
    {
        var index = cell - '1';
        return new Vector2((index % 3 + 0.5f) * Device.ScreenWidth / 3f, (index / 3 + 0.5f) * Device.ScreenHeight / 3f);
    }
}
