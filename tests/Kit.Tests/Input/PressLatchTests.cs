using System;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests;

/// <summary>The main pointer read once per step, as the aiming reads it, whatever the frames brought.</summary>
public sealed class PressLatchTests : IDisposable
{
    private static readonly Vector2 At = new(200, 300);
    private readonly HeadlessHost host = new();
    private readonly FullScreenInputHandler handler;
    private PressLatch latch;

    public PressLatchTests()
    {
        handler = new Node("input").AddComponent<FullScreenInputHandler>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each case: the mouse events of one frame ('d' press, 'u' release), then the readings taken
    /// after it (one per step; several when a frame runs several steps, none when it runs none).
    /// </summary>
    [Theory]
    [InlineData("du", "DU")]      // a tap between two readings: down once, then up
    [InlineData("d|u", "D|U")]    // a press and a release on frames of their own
    [InlineData("d|", "D|D")]     // held: down on every reading
    [InlineData("du|", "|DU")]    // a frame that ran no step: the tap waits for the next readings
    [InlineData("d|ud", "D|UD")]  // let go and pressed again within one frame: up, then down again
    [InlineData("dudu", "DUU")]   // two taps in one frame: only the newest is played back
    public void EveryPressAndReleaseIsReadOnceInOrder(string frames, string readings)
    {
        var eventFrames = frames.Split('|');
        var readingFrames = readings.Split('|');
        var seen = new System.Text.StringBuilder();
        for (var f = 0; f < Math.Max(eventFrames.Length, readingFrames.Length); f++)
        {
            foreach (var e in f < eventFrames.Length ? eventFrames[f] : string.Empty)
            {
                host.SetPointer(-1, At, down: e == 'd');
            }

            host.RunFrame();
            if (f > 0)
            {
                seen.Append('|');
            }

            var steps = f < readingFrames.Length ? readingFrames[f].Length : 0;
            for (var s = 0; s < steps; s++)
            {
                seen.Append(latch.Read(handler.MainPointer) ? 'D' : 'U');
            }
        }

        Assert.Equal(readings, seen.ToString());
    }
}
