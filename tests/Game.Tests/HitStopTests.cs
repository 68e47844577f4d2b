/*
 * Drives a scripted game frame by frame with a chosen hit stop power and counts the physics steps
 * that result. The power p gives a time factor exp(−p): the physics world uses it with a floor and
 * skips whole steps, while frame-side motion uses it bare. The scenario is started by the first
 * use of Game, unless a test assigns the field itself beforehand, and is disposed after the test.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>The hit stop slows the physics world by skipping whole steps and drains the colour with it.</summary>
public sealed class HitStopTests : IDisposable
{
    private GameScenario? scenario;

    public void Dispose() => scenario?.Dispose();

    private GameScenario Game => scenario ??= new GameScenario().WithAssignedGroups("10b").Start();

    [Fact]
    public void WithoutAHitStopEveryFixedStepSimulates()
    {
        // Counts are taken as differences, so steps made while the scenario starts do not matter.
        var before = Game.Main.SimulatedSteps;
        var enemySteps = Game.Enemy.FixedSteps;

        Game.Host.RunFrames(12);

        Assert.Equal(12, Game.Main.SimulatedSteps - before);
        Assert.Equal(12, Game.Enemy.FixedSteps - enemySteps);
        Assert.False(Game.Main.globalVolume!.colorAdjustments!.active);
    }

    [Fact]
    public void UnderAStrongHitStopTheWorldStepsOnlyEveryFourthFixedStepWhileFramesSlowFurther()
    {
        // The scripted table floors the time factor at 0.25 and does not decay the power.
        Game.Main.HitStopPower = 10f;
        var stepped = new List<int>();
        for (var frame = 1; frame <= 40; frame++)
        {
            var before = Game.Main.SimulatedSteps;
            Game.Host.RunFrame();
            // One fixed step per frame makes the frame number equal to the step number: at factor
            // 0.25 a whole step is due after 4, 8, 12 and so on.
            Assert.Equal(1, Game.Host.LastFixedStepCount);
            if (Game.Main.SimulatedSteps > before)
            {
                stepped.Add(frame);
            }
        }

        Assert.Equal(new[] { 4, 8, 12, 16, 20, 24, 28, 32, 36, 40 }, stepped);
        Assert.Equal(10f, Game.Main.HitStopPower);

        // Frame-side motion is slowed by exp(−power) itself, without the floor.
        Assert.Equal(Game.Host.FrameTime * MathF.Exp(-10f), Game.Enemy.LastFrameDeltaTime, 1e-9f);
    }

    /// <summary>
    /// Worked for power 0.5: exp(−0.5) = 0.6065, less 1 is −0.3935, times 80 is −31.477. At 10 the
    /// floor gives −0.75 × 80 = −60. A power of 0.005 is still too weak to switch the adjustment
    /// on.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0.005f, false, 0f)]
    [InlineData(0.5f, true, -31.477f)]
    [InlineData(1f, true, -50.570f)]
    [InlineData(10f, true, -60f)]
    public void SaturationFollowsTheHitStopPowerDownToTheFloor(float power, bool active, float saturation)
    {
        // monochromeStrength 0.8: saturation = (max(exp(−power), 0.25) − 1) × 100 × 0.8.
        var adjustments = Game.Main.globalVolume!.colorAdjustments!;
        Game.Main.HitStopPower = power;

        Game.Host.RunFrame();

        Assert.Equal(active, adjustments.active);
        if (active)
        {
            Assert.Equal(saturation, adjustments.saturation, 0.01f);
        }
    }

    [Fact]
    public void WithoutMonochromeStrengthTheColourAdjustmentIsLeftAlone()
    {
        // Stored in the field too, so that Dispose ends this scenario.
        var plain = scenario = new GameScenario(("10b", GameScenario.ScriptedTable.Replace("\"monochromeStrength\": 0.8", "\"monochromeStrength\": 0")))
            .WithAssignedGroups("10b").Start();
        var adjustments = plain.Main.globalVolume!.colorAdjustments!;
        adjustments.active = true;
        adjustments.saturation = 33f;

        plain.Main.HitStopPower = 5f;
        plain.Host.RunFrames(3);

        Assert.True(adjustments.active);
        Assert.Equal(33f, adjustments.saturation);
    }

    /// <summary>
    /// An integer quarter: 7 / 4 = 1 and 8 / 4 = 2, while 1 / 4 = 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(11, 2)]
    [InlineData(12, 3)]
    public void TheWorkerPoolTakesAQuarterOfTheProcessorsAndAtLeastOne(int processors, int threads)
    {
        Assert.Equal(threads, Main.WorkerThreadCount(processors));
    }
}
