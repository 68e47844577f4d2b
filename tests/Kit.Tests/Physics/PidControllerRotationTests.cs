/*
 * Checks the controller that turns a body towards a goal orientation on all three axes at once.
 * Its error is a rotation vector from Log, whose direction is the turning axis and whose length is
 * the angle, so Log is tested first and then used to state expected torques. The remaining tests
 * drive Update from a new controller and read PrevError, ErrorSum and State to see what one step
 * leaves for the next.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Ostak.Tests.Physics;

public sealed class PidControllerRotationTests
{
    private const float Dt = 0.02f;
    private const float Deg = MathF.PI / 180f;

    public static IEnumerable<object[]> LogCases()
    {
        yield return new object[] { "identity", Quaternion.Identity, Vector3.Zero };
        yield return new object[] { "negated identity", new Quaternion(0f, 0f, 0f, -1f), Vector3.Zero };
        yield return new object[] { "90 degrees about x", Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * Deg), new Vector3(90f * Deg, 0f, 0f) };
        yield return new object[] { "the same turn negated", Quaternion.Negate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * Deg)), new Vector3(90f * Deg, 0f, 0f) };
        // 200 degrees one way equals 160 degrees the other way, so the vector points along -y.
        yield return new object[] { "200 degrees about y, the short way", Quaternion.CreateFromAxisAngle(Vector3.UnitY, 200f * Deg), new Vector3(0f, -160f * Deg, 0f) };
        // An arc cosine of a w above 1 would be NaN. The result must also stay within 1e-5 of
        // zero, although x = 1e-4 by itself would suggest an angle near 2e-4.
        yield return new object[] { "w rounded past 1", new Quaternion(1e-4f, 0f, 0f, 1.0000001f), Vector3.Zero };
    }

    [Theory]
    [MemberData(nameof(LogCases))]
    public void LogIsTheShortestRotationVector(string name, Quaternion q, Vector3 expected)
    {
        var log = PidControllerRotation.Log(q);
        Assert.False(float.IsNaN(log.X) || float.IsNaN(log.Y) || float.IsNaN(log.Z), name);
        Assert.True(Vector3.Distance(expected, log) < 1e-5f, $"{name}: {log} != {expected}");
    }

    [Fact]
    public void FirstUpdateTurnsTowardsTheGoalWithTheProportionalTermOnly()
    {
        // ki and kd are nonzero on purpose: the torque must still be 3 * e, as the first step has
        // no earlier sum and skips the derivative.
        var pid = new PidControllerRotation(new PidSettings(3f, 1f, 1f));
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90f * Deg);

        var torque = pid.Update(Quaternion.Identity, goal, Dt, 1f);

        var e = PidControllerRotation.Log(goal);
        Assert.Equal(3f * e, torque);
        // The trapezoid of the starting error 0 and e, which the next step's integral term will
        // use.
        Assert.Equal(e * 0.5f * Dt, pid.ErrorSum);
        Assert.True(torque.Y > 0f && MathF.Abs(torque.Y - 3f * MathF.PI / 2f) < 1e-5f, torque.ToString());
    }

    [Fact]
    public void UpdateRatioScalesTheError()
    {
        var pid = new PidControllerRotation(new PidSettings(1f, 0f, 0f));
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40f * Deg);

        var torque = pid.Update(Quaternion.Identity, goal, Dt, 0.5f);

        // The stored error is already scaled: 40 degrees at a ratio of 0.5 leaves 20 degrees,
        // about 0.349 rad.
        Assert.Equal(PidControllerRotation.Log(goal) * 0.5f, pid.PrevError);
        Assert.Equal(pid.PrevError, torque);
    }

    [Fact]
    public void BodyHoldingTheGoalThroughLocalToNaturalLeavesOnlyIntegralAndDerivative()
    {
        var settings = new PidSettings(10f, 2f, 0.5f);
        var localToNatural = Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.5f, 0.8f));
        var goal = Quaternion.Normalize(new Quaternion(-0.1f, 0.6f, 0.2f, 0.7f));
        var pid = new PidControllerRotation(settings, localToNatural);
        // Starts the controller and leaves a nonzero error and sum, so the second update has an
        // integral and a derivative to show.
        pid.Update(Quaternion.Identity, goal, Dt, 1f);
        var before = pid.State;

        // The natural orientation x * inverse(L) equals the goal when x = r * L.
        var torque = pid.Update(goal * localToNatural, goal, Dt, 1f);

        // The error drops from prevE to zero, so the proportional term vanishes and the integral
        // uses the sum from before this step.
        var expected = settings.ki * before.eSum + settings.kd * (Vector3.Zero - before.prevE) / Dt;
        Assert.True(pid.PrevError.Length() < 1e-5f, pid.PrevError.ToString());
        // Looser than the error check, because rounding left in the error is multiplied by kp + kd
        // / Dt = 10 + 25 = 35.
        Assert.True(Vector3.Distance(expected, torque) < 1e-3f, $"{torque} != {expected}");
    }

    [Fact]
    public void GoalHalfATurnAwayGivesAnErrorOfPi()
    {
        var pid = new PidControllerRotation(new PidSettings(1f, 0f, 0f));
        var behind = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        var torque = pid.Update(Quaternion.Identity, behind, Dt, 1f);

        // The length is compared because a half turn may come out along +y or -y.
        Assert.Equal(MathF.PI, torque.Length(), 4);
        Assert.Equal(0f, torque.X, 5);
        Assert.Equal(0f, torque.Z, 5);
    }

    [Fact]
    public void ResetAndRestoreWorkOnTheVectorState()
    {
        var settings = new PidSettings(2f, 1f, 0.5f);
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * Deg);
        var current = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * Deg);
        var original = new PidControllerRotation(settings);
        original.Update(Quaternion.Identity, goal, Dt, 1f);
        var saved = original.State;
        var expected = original.Update(current, goal, Dt, 1f);

        var other = new PidControllerRotation(settings);
        // Runs once on a different goal so that the controller counts as started; otherwise the
        // update after Restore would skip the derivative and miss the expected torque.
        other.Update(goal, Quaternion.Identity, Dt, 1f);
        other.Restore(saved);
        Assert.Equal(expected, other.Update(current, goal, Dt, 1f));

        other.Reset();
        Assert.Equal(default, other.State);
        // Equal torques show that Reset also clears the started flag: with kd = 0.5, a flag left
        // set would add a derivative against the zeroed error.
        Assert.Equal(new PidControllerRotation(settings).Update(current, goal, Dt, 1f), other.Update(current, goal, Dt, 1f));
    }
}
