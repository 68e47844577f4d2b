/*
 * Steps the figure at 60 steps a second through three runs: standing idle, throwing repeatedly and
 * dying. Callbacks passed to ThrowerRig.Run keep the largest deviation seen, because a figure that
 * sways far and returns would look fine at the end. Start rotations must be read before the first
 * step, since Tilt compares against them.
 */
using System;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>
/// The thrower's balance, measured: these runs are how its gains and body were chosen, and they
/// fail when a change of physics, gains or figure topples it. Each prints what it measured.
/// </summary>
public sealed class ThrowerStandingTests
{
    private readonly ITestOutputHelper output;

    public ThrowerStandingTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void StandsStillForTenSeconds()
    {
        using var rig = new ThrowerRig();
        var hipsStart = rig.Player.hips.Rotation;
        var headStart = rig.Player.head.Rotation;
        float settle = 0f, drift = 0f, drop = 0f, tilt = 0f;
        // 600 steps of 1/60 s make the ten seconds; the callback runs after each step.
        rig.Run(600, step =>
        {
            // The first second the hips sink under the figure's weight until the position hold catches it.
            if (step < 60)
            {
                // Steps 0 to 59 count towards settle alone, which may reach 0.05; counted as
                // drift, the same sinking could break the limit of 0.01.
                settle = MathF.Max(settle, rig.HipsDrift);
                return;
            }

            drift = MathF.Max(drift, rig.HipsDrift);
            drop = MathF.Max(drop, rig.HeadDrop);
            tilt = MathF.Max(tilt, MathF.Max(ThrowerRig.Tilt(rig.Player.hips, hipsStart), ThrowerRig.Tilt(rig.Player.head, headStart)));
        });

        output.WriteLine($"10 s standing: settling {settle:F4} in the first second, then hips drift ≤ {drift:F4}, head drop ≤ {drop:F4}, tilt ≤ {tilt:F2}°; at the end drift {rig.HipsDrift:F4}, drop {rig.HeadDrop:F4}");
        Assert.True(settle < 0.05f, $"the figure sank {settle} before it caught itself");
        Assert.True(drift < 0.01f, $"the hips wandered {drift} from their start");
        Assert.True(drop < 0.01f, $"the head sank {drop}");
        Assert.True(tilt < 3f, $"the hips or head tilted {tilt}°");
        // HipsDrift is a distance and cannot be negative, while HeadDrop is signed, so a head that
        // ends higher than it started passes.
        Assert.True(rig.HipsDrift < 0.005f && rig.HeadDrop < 0.01f, "the figure did not settle where it started");
    }

    [Fact]
    public void ReelsFromTwentyThrowsAndStandsAgain()
    {
        using var rig = new ThrowerRig();
        var hipsStart = rig.Player.hips.Rotation;
        var headStart = rig.Player.head.Rotation;
        // One second of settling first, so that the initial sinking does not count as reeling.
        rig.Run(60);
        float reel = 0f, tilt = 0f;
        for (var k = 0; k < 20; k++)
        {
            // Throws to every side of the stage, swiping left and right in turn, four a second.
            var target = new Vector3(k % 5 - 2f, 0.5f + k % 3 * 0.4f, 4f + k % 4 * 1.5f);
            // For k = 7 the target is (0, 0.9, 8.5) and the swipe runs towards -x.
            var swipe = new Vector3(k % 2 == 0 ? 0.6f : -0.6f, 0.2f, 0f);
            rig.Player.Fire(null, target, target - swipe, target + swipe, rig.Level, null, 0.5f);
            rig.Run(15, _ =>
            {
                reel = MathF.Max(reel, rig.HipsDrift);
                tilt = MathF.Max(tilt, ThrowerRig.Tilt(rig.Player.hips, hipsStart));
            });
        }

        // No callback here: reel and tilt keep their peaks from the five seconds of throwing.
        rig.Run(600);
        var headTilt = ThrowerRig.Tilt(rig.Player.head, headStart);
        output.WriteLine($"20 throws: reel ≤ {reel:F3}, hips tilt ≤ {tilt:F2}°; 10 s later hips {rig.HipsDrift:F4} from the start, head drop {rig.HeadDrop:F4}, head tilt {headTilt:F2}°");
        // The lower bound keeps the test from passing when throws have no recoil at all.
        Assert.True(reel > 0.01f, $"the recoil hardly moved the thrower ({reel})");
        Assert.True(reel < 0.15f && tilt < 10f, $"the recoil carried the thrower away ({reel}, {tilt}°)");
        Assert.True(rig.HipsDrift < 0.01f, $"the hips ended {rig.HipsDrift} from their start");
        Assert.True(rig.HeadDrop < 0.01f && headTilt < 2f, $"the head ended {rig.HeadDrop} low and tilted {headTilt}°");
        Assert.Empty(rig.Player.GetBullets());
    }

    [Fact]
    public void ADeadThrowerIsPushedOnEveryDeathAndCollapses()
    {
        using var rig = new ThrowerRig();
        rig.Run(30);
        var hips = rig.Player.hips;

        // The second round calls Die on a thrower that is already dead and expects the same push
        // again.
        for (var death = 0; death < 2; death++)
        {
            var before = hips.Velocity;
            rig.Player.Die();
            var push = (hips.Velocity - before) * hips.Mass;
            // The push is the change of momentum, 10 upwards and 20 towards -z, read before any
            // step so that gravity has no part in it.
            Assert.True(Vector3.Distance(new Vector3(0f, 10f, -20f), push) < 1e-3f, $"death pushed the hips by {push}");
            Assert.False(rig.Player.Alive);
        }

        rig.Run(180);
        output.WriteLine($"3 s after death the head is at {rig.Player.HeadPosition.Y:F2}");
        // The floor's top is at y = 0 (centre -0.25, thickness 0.5), so this is the head's height
        // above the floor.
        Assert.True(rig.Player.HeadPosition.Y < 0.6f, $"the dead thrower still stands: head at {rig.Player.HeadPosition}");
    }
}
