/*
 * Pins down the arithmetic of the scalar controller and then holds the vector controller to it. An
 * update takes the value, the goal and the time step, and its output is kp * e + ki * (sum so far)
 * + kd * (change of e) / dt; afterwards it adds the trapezoid of the old and new error to the sum.
 * The derivative is skipped until the controller has been started by an update. Reset clears that
 * started flag, whereas Restore replaces the error and sum and leaves the flag alone.
 */
using System;
using System.Numerics;
using Xunit;

namespace Ostak.Tests.Physics;

public sealed class PidControllerTests
{
    private const float Kp = 2f;
    private const float Ki = 0.5f;
    private const float Kd = 0.25f;
    private const float Dt = 0.02f;

    [Fact]
    public void FirstUpdateIsProportionalOnlyAndTheIntegralLagsOneStep()
    {
        var pid = new PidController1(new PidSettings(Kp, Ki, Kd));

        // Goal 4, value 1: e = 3.
        Assert.Equal(Kp * 3f, pid.Update(1f, 4f, Dt));
        // The trapezoid runs from the initial error 0 to 3: 3 * 0.5 * 0.02 = 0.03.
        Assert.Equal(3f * 0.5f * Dt, pid.ErrorSum);
        Assert.Equal(3f, pid.PrevError);

        // Same error again: the jump from 0 to 3 on the first step left no derivative behind.
        var sumAfterFirst = pid.ErrorSum;
        Assert.Equal(Kp * 3f + Ki * sumAfterFirst, pid.Update(1f, 4f, Dt));

        // A changed error brings in the derivative of the change and the trapezoid of both errors.
        var sumAfterSecond = pid.ErrorSum;
        Assert.Equal(sumAfterFirst + (3f + 3f) * 0.5f * Dt, sumAfterSecond);
        // The error falls from 3 to 1: 2 + 0.5 * 0.09 + 0.25 * -2 / 0.02 = -22.955, where the
        // derivative alone gives -25.
        Assert.Equal(Kp * 1f + Ki * sumAfterSecond + Kd * (1f - 3f) / Dt, pid.Update(3f, 4f, Dt));
    }

    [Fact]
    public void ZeroTimeStepAddsNoDerivativeAndNoIntegralButStartsTheController()
    {
        var pid = new PidController1(new PidSettings(Kp, Ki, Kd));
        // Gives a controller that has not run a sum of 0.4, so the integral term is visible while
        // the sum's growth is tested.
        pid.Restore(new PidState<float>(0f, 0.4f));

        // A zero step must not divide by dt: the output is 6 + 0.2 = 6.2.
        Assert.Equal(Kp * 3f + Ki * 0.4f, pid.Update(1f, 4f, 0f));
        Assert.Equal(0.4f, pid.ErrorSum);

        // Started by the zero step: the next step differentiates against its error.
        var output = pid.Update(0f, 4f, Dt);
        // The sum is still 0.4, and the derivative measures from the zero step's error: 8 + 0.2 +
        // 12.5 = 20.7.
        Assert.Equal(Kp * 4f + Ki * 0.4f + Kd * (4f - 3f) / Dt, output);
    }

    [Fact]
    public void ResetBehavesLikeAFreshController()
    {
        var settings = new PidSettings(Kp, Ki, Kd);
        var used = new PidController1(settings);
        used.Update(0f, 5f, Dt);
        used.Update(1f, 5f, Dt);

        used.Reset();
        Assert.Equal(new PidState<float>(0f, 0f), used.State);

        var fresh = new PidController1(settings);
        // Several steps are compared because a wrongly kept started flag shows in the first output
        // and a wrong sum in the later ones.
        for (var step = 0; step < 3; step++)
        {
            Assert.Equal(fresh.Update(step, 2f, Dt), used.Update(step, 2f, Dt));
            Assert.Equal(fresh.State, used.State);
        }
    }

    [Fact]
    public void RestoreReproducesTheSavedControllerButKeepsItsOwnStartedFlag()
    {
        var settings = new PidSettings(Kp, Ki, Kd);
        var original = new PidController1(settings);
        original.Update(0f, 1f, Dt);
        original.Update(0.2f, 1f, Dt);
        var saved = original.State;
        var expected = original.Update(0.5f, 1f, Dt);

        var started = new PidController1(settings);
        // Leaves an error of -18 behind, which Restore must replace entirely; what remains of this
        // update is the started flag.
        started.Update(9f, -9f, Dt);
        started.Restore(saved);
        Assert.Equal(expected, started.Update(0.5f, 1f, Dt));

        // A controller that never ran takes the state but still skips the derivative once.
        var unstarted = new PidController1(settings);
        unstarted.Restore(saved);
        // The saved error is 0.8, so a started controller would add 0.25 * (0.5 - 0.8) / 0.02 =
        // -3.75 here.
        Assert.Equal(Kp * 0.5f + Ki * saved.eSum, unstarted.Update(0.5f, 1f, Dt));
    }

    [Fact]
    public void SharedSettingsReachEveryControllerAtItsNextUpdate()
    {
        var shared = new PidSettings(1f, 0f, 0f);
        var left = new PidController1(shared);
        var right = new PidController3(shared);
        Assert.Equal(2f, left.Update(0f, 2f, Dt));

        // The controllers hold the settings object itself, so a changed gain reaches both without
        // another call.
        shared.kp = 3f;
        Assert.Equal(6f, left.Update(0f, 2f, Dt));
        Assert.Equal(new Vector3(6f, 0f, 0f), right.Update(Vector3.Zero, new Vector3(2f, 0f, 0f), Dt));

        // Swapping the record changes the gains and leaves the state alone.
        var state = left.State;
        left.SetSettings(new PidSettings(0f, 0f, 0f));
        Assert.Equal(state, left.State);
        Assert.Equal(0f, left.Update(0f, 2f, Dt));
    }

    [Fact]
    public void VectorControllerRunsTheScalarStepPerComponent()
    {
        var settings = new PidSettings(1.5f, 0.7f, 0.3f);
        var vector = new PidController3(settings);
        var axes = new[] { new PidController1(settings), new PidController1(settings), new PidController1(settings) };
        // The fixed seed repeats the same inputs on each run.
        var random = new Random(7);
        for (var step = 0; step < 20; step++)
        {
            var x = new Vector3(Next(random), Next(random), Next(random));
            var r = new Vector3(Next(random), Next(random), Next(random));
            // Step 5 takes the zero time step path in mid-run; the others last between 0.01 and
            // 0.03.
            var dt = step == 5 ? 0f : 0.01f + (float)random.NextDouble() * 0.02f;
            var output = vector.Update(x, r, dt);
            var expected = new Vector3(axes[0].Update(x.X, r.X, dt), axes[1].Update(x.Y, r.Y, dt), axes[2].Update(x.Z, r.Z, dt));
            // The tolerance grows with the output, since dividing by a small dt can make the
            // derivative term large.
            Assert.True(Vector3.Distance(expected, output) <= 1e-4f * Math.Max(1f, expected.Length()), $"step {step}: {output} != {expected}");
        }

        Assert.Equal(axes[0].ErrorSum, vector.ErrorSum.X, 5);
        Assert.Equal(axes[2].PrevError, vector.PrevError.Z);
    }

    private static float Next(Random random) => (float)(random.NextDouble() * 4.0 - 2.0);
}
