/*
 * Runs complete figures for many simulated seconds and checks that they stay upright, reach the
 * thrower, keep punching and allocate no memory per step. Each test advances a FigureRun step by
 * step and keeps the worst value seen, since a figure may wobble badly and still recover by the
 * end. Limits are tolerances on tilt, hips height and planar drift. Seeds, headings and control
 * versions vary between rows because balance depends on them.
 */
using System;
using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace Whirlblade.Game.Tests.Enemies;

/// <summary>
/// The figure templates on the engine's physics: each stands, walks to the thrower and punches.
/// These runs are how the gains, masses and joints of the templates were chosen; a change of the
/// physics or of a figure that topples it fails here.
/// </summary>
public sealed class FigureBalanceTests
{
    private readonly ITestOutputHelper output;

    public FigureBalanceTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("Standard", 0f, 7)]
    [InlineData("Standard", 135f, 11)]
    [InlineData("Standard", 135f, 7)]
    [InlineData("Standard", 0f, 11)]
    [InlineData("Standard", 0f, 3)]
    [InlineData("Standard", 90f, 3)]
    [InlineData("Heavy", 0f, 7)]
    [InlineData("Heavy", -60f, 11)]
    public void AfterKillingTheThrowerAFigureStandsAndPunchesWithoutWalking(string template, float yaw, int seed)
    {
        // The thrower is placed 30° off the figure's heading, so the figure also has to turn while
        // it stands.
        var thrower = Vector3.Transform(new Vector3(0f, 0f, 3f), Whirlblade.Engine.VectorMath.Euler(0f, yaw + 30f, 0f));
        using var run = new FigureRun(template, thrower, yaw, seed: seed);
        // Tells the enemy that its target is dead, which ends the walking but leaves balancing and
        // punching on.
        run.Enemy.OnKillPlayer();
        var startHeight = run.HipsPosition.Y;
        var lowest = float.MaxValue;
        var worstTilt = 0f;
        var punches = 0;
        var lastTimer = run.Enemy.punchLTimer;
        while (run.Time < 30f)
        {
            run.StepOnce();
            lowest = MathF.Min(lowest, run.HipsPosition.Y);
            worstTilt = MathF.Max(worstTilt, run.Tilt);
            // The timer counts down and is set to a new interval when the left arm punches, so a
            // rise from one step to the next marks one punch.
            if (run.Enemy.punchLTimer > lastTimer)
            {
                punches++;
            }

            lastTimer = run.Enemy.punchLTimer;
        }

        // Written before the asserts, so the measurements are also there for tuning when a limit
        // is broken.
        output.WriteLine($"{template} yaw {yaw}: hips from {startHeight:F3} down to {lowest:F3}, worst tilt {worstTilt:F1}°, drift {run.Drift:F2}, {punches} left punches");
        Assert.True(run.Enemy.Alive);
        Assert.True(lowest > startHeight - 0.15f, $"hips sank to {lowest:F3} from {startHeight:F3}");
        Assert.True(worstTilt < 15f, $"hips tilted {worstTilt:F1}°");
        Assert.True(run.Drift < 0.5f, $"drifted {run.Drift:F2} though it no longer walks");
        Assert.True(punches >= 10, $"only {punches} punches in 30 s");
    }

    [Theory]
    [InlineData("Standard", 0f, 20f, 8, 12)]
    [InlineData("Standard", 120f, 20f, 8, 12)]
    [InlineData("Standard", -30f, 20f, 0, 12)]
    [InlineData("Standard", 60f, 20f, 8, 10)]
    [InlineData("Standard", 0f, 20f, 8, 9)]
    [InlineData("Heavy", 0f, 25f, 8, 12)]
    [InlineData("Heavy", -90f, 25f, 8, 12)]
    [InlineData("Heavy", 45f, 25f, 0, 12)]
    [InlineData("Heavy", 0f, 25f, 8, 9)]
    public void AFigureWalksUprightToTheThrower(string template, float bearing, float allowedSeconds, int landDetectorVersion, int controlVersion)
    {
        var thrower = Vector3.Transform(new Vector3(0f, 0f, 6f), Whirlblade.Engine.VectorMath.Euler(0f, bearing, 0f));
        // The bearing serves as the figure's yaw too, so it starts out facing the thrower and the
        // time limit covers mainly walking.
        using var run = new FigureRun(template, thrower, bearing, rules: s =>
        {
            s.landDetectorVersion = landDetectorVersion;
            s.controlVersion = controlVersion;
        });
        var worstTilt = 0f;
        // The loop ends when the thrower dies or the time runs out; the first assert below tells
        // the two apart.
        while (run.Time < allowedSeconds && run.Player.Alive)
        {
            run.StepOnce();
            worstTilt = MathF.Max(worstTilt, run.Tilt);
        }

        output.WriteLine($"{template} toward {bearing}° (land detector {landDetectorVersion}, control {controlVersion}): reached the thrower after {run.Time:F1} s, worst tilt {worstTilt:F1}°");
        Assert.False(run.Player.Alive);
        Assert.True(run.Enemy.KilledPlayer);
        // The level is over because the thrower lost, so it must not count as cleared.
        Assert.True(run.Level.End);
        Assert.False(run.Level.Cleared);
        Assert.True(worstTilt < 30f, $"hips tilted {worstTilt:F1}° on the way");
    }

    /// <summary>Version 9 also sets the figure's damping every step.</summary>
    [Theory]
    [InlineData(12)]
    [InlineData(9)]
    public void AnEnemysStepsAndFramesAllocateNothing(int controlVersion)
    {
        using var run = new FigureRun("Standard", new Vector3(0f, 0f, 6f), rules: s => s.controlVersion = controlVersion);
        // One second of normal play comes first, so that one-time allocations such as compiled
        // code and growing buffers are not counted.
        run.Run(1f);
        var thrower = run.Player.HeadPosition;
        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // The enemy is called directly, without the level or a physics world step, so their
            // allocations stay out of the count; the thrower's position is read beforehand for the
            // same reason.
            run.Enemy.ManualFixedUpdate(FigureRun.Step, thrower);
            run.Enemy.ManualUpdate(FigureRun.Step);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Land detector versions 1 and 2 hear no feet, so the walking force always has no ground to push on.</summary>
    [Theory]
    [InlineData("Standard", 1)]
    [InlineData("Heavy", 2)]
    public void WhereTheFeetAreNotHeardAFigureStandsButNeverWalks(string template, int landDetectorVersion)
    {
        using var run = new FigureRun(template, new Vector3(0f, 0f, 6f), rules: s => s.landDetectorVersion = landDetectorVersion);
        var worstTilt = 0f;
        while (run.Time < 10f)
        {
            run.StepOnce();
            worstTilt = MathF.Max(worstTilt, run.Tilt);
        }

        // With no contact heard the normal is never raised from zero, so exact equality is right
        // here.
        Assert.Equal(Vector3.Zero, run.Enemy.landNormal);
        Assert.True(run.Drift < 0.3f, $"drifted {run.Drift:F2}");
        Assert.True(worstTilt < 15f, $"hips tilted {worstTilt:F1}°");
        // The thrower stands 6 units away and is killed by being reached, so survival confirms
        // that the figure did not walk.
        Assert.True(run.Player.Alive);
    }
}
