/*
 * Checks the pitch, yaw and roll controllers: which way they turn, how large their error is, and
 * that steering by a goal orientation matches steering by a direction. Create builds the
 * controller for an Axis value, and the static Update calls that controller's direction overload
 * with a fixed time step. Controllers carry an error sum and a previous error between updates, so
 * the tests build new ones, and most look at the first update, where the torque is the
 * proportional term. The last theory checks the angle wrapping by itself.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Ostak.Tests.Physics;

public sealed class PidAxisControllerTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter; a less accessible type
    /// there would not compile.
    /// </summary>
    public enum Axis
    {
        Pitch,
        Yaw,
        Roll,
    }

    private const float Kp = 2f;
    private const float Dt = 0.02f;
    private const float Deg = MathF.PI / 180f;
    /// <summary>
    /// Length of the in-plane part of the normalized goal (1, 1, 0) in the yaw case: dropping y
    /// leaves x = 1 / sqrt(2), about 0.7071.
    /// </summary>
    private static readonly float Half = MathF.Sqrt(0.5f);

    public static IEnumerable<object[]> TorqueCases()
    {
        var identity = Quaternion.Identity;
        var yawed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90f * Deg);
        // Passed as both q and localToNatural, so q * inverse(localToNatural) is the identity and
        // the torque must equal that of an unrotated body.
        var pitchedRest = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * Deg);

        // Positive angles follow the right-hand rule about the axis.
        yield return new object[] { Axis.Yaw, identity, identity, new Vector3(1f, 0f, 1f), new Vector3(0f, Kp * MathF.PI / 4f, 0f) };
        // A positive turn about +x moves +z towards -y, so (0, -1, 1) lies at +45 degrees and the
        // torque is 2 * pi / 4 = 1.5708.
        yield return new object[] { Axis.Pitch, identity, identity, new Vector3(0f, -1f, 1f), new Vector3(Kp * MathF.PI / 4f, 0f, 0f) };
        yield return new object[] { Axis.Roll, identity, identity, new Vector3(-1f, 1f, 0f), new Vector3(0f, 0f, Kp * MathF.PI / 4f) };

        // Only the share of the goal in the turning plane counts: half of it lies along the yaw axis.
        yield return new object[] { Axis.Yaw, identity, identity, new Vector3(1f, 1f, 0f), new Vector3(0f, Kp * Half * MathF.PI / 2f, 0f) };

        // A body facing +x turns back by a quarter to face +z.
        yield return new object[] { Axis.Yaw, yawed, identity, new Vector3(0f, 0f, 1f), new Vector3(0f, -Kp * MathF.PI / 2f, 0f) };

        // The body's own frame is its rest orientation: at rest its natural frame is the world's.
        yield return new object[] { Axis.Yaw, pitchedRest, pitchedRest, new Vector3(1f, 0f, 1f), new Vector3(0f, Kp * MathF.PI / 4f, 0f) };

        // Goals too short to have a direction give no error at all.
        yield return new object[] { Axis.Pitch, identity, identity, new Vector3(0f, 0f, 1e-6f), Vector3.Zero };
        yield return new object[] { Axis.Yaw, identity, identity, new Vector3(1e-6f, 0f, 0f), Vector3.Zero };
        yield return new object[] { Axis.Roll, identity, identity, new Vector3(0f, 0f, 0f), Vector3.Zero };
    }

    [Theory]
    [MemberData(nameof(TorqueCases))]
    public void FirstUpdateTorqueIsAboutTheNaturalAxis(Axis axis, Quaternion q, Quaternion localToNatural, Vector3 goal, Vector3 expected)
    {
        var pid = Create(axis, new PidSettings(Kp, 0f, 0f), localToNatural);

        var torque = Update(pid, q, goal);

        Assert.True(Vector3.Distance(expected, torque) < 1e-4f, $"{torque} != {expected}");
    }

    [Theory]
    [InlineData(Axis.Pitch, 0f, 0f, -1f, 0)]
    [InlineData(Axis.Yaw, 0f, 0f, -1f, 1)]
    [InlineData(Axis.Roll, 0f, -1f, 0f, 2)]
    public void GoalExactlyBehindIsHalfATurn(Axis axis, float x, float y, float z, int torqueAxis)
    {
        // With a gain of 1 and no other terms, torque and error have the same size.
        var pid = Create(axis, new PidSettings(1f, 0f, 0f), Quaternion.Identity);

        var torque = Update(pid, Quaternion.Identity, new Vector3(x, y, z));

        // At exactly half a turn both directions are equally short, so the sign is left open and
        // the size alone is compared.
        Assert.Equal(MathF.PI, MathF.Abs(pid.PrevError), 5);
        Assert.Equal(MathF.PI, MathF.Abs(torqueAxis switch { 0 => torque.X, 1 => torque.Y, _ => torque.Z }), 5);
    }

    [Theory]
    [InlineData(Axis.Pitch)]
    [InlineData(Axis.Yaw)]
    [InlineData(Axis.Roll)]
    public void GoalOrientationSteersItsForwardOrUp(Axis axis)
    {
        var goal = Quaternion.Normalize(new Quaternion(0.2f, 0.4f, -0.3f, 0.8f));
        // Roll follows the goal's up axis, because turning about the forward axis leaves forward
        // where it is.
        var direction = Vector3.Transform(axis == Axis.Roll ? Vector3.UnitY : Vector3.UnitZ, goal);
        // Two controllers, since both must build up their own history; nonzero ki and kd make that
        // history count from the second step on.
        var byOrientation = Create(axis, new PidSettings(1f, 0.5f, 0.1f), Quaternion.Identity);
        var byDirection = Create(axis, new PidSettings(1f, 0.5f, 0.1f), Quaternion.Identity);

        for (var step = 0; step < 3; step++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * 0.1f);
            Assert.Equal(Update(byDirection, q, direction), byOrientation.Update(q, goal, Dt));
        }
    }

    [Theory]
    [InlineData(-4f, -4f + 2f * MathF.PI)]
    [InlineData(4f, 4f - 2f * MathF.PI)]
    [InlineData(-7f, -7f + 2f * MathF.PI)]
    [InlineData(3f, 3f)]
    [InlineData(-MathF.PI, -MathF.PI)]
    public void NormalizeRadianWrapsOnce(float x, float expected)
    {
        // One turn is enough for these inputs: -7 + 2 * pi is about -0.717, while -pi stays as it
        // is.
        Assert.Equal(expected, PidControllerRotationBase.NormalizeRadian(x));
    }

    private static PidControllerRotationBase Create(Axis axis, PidSettings settings, Quaternion localToNatural) => axis switch
    {
        Axis.Pitch => new PidControllerPitch(settings, localToNatural),
        Axis.Yaw => new PidControllerYaw(settings, localToNatural),
        _ => new PidControllerRoll(settings, localToNatural),
    };

    /// <summary>
    /// The direction overloads are called on the concrete types, hence the type switch; the
    /// orientation overload is reached through the base type.
    /// </summary>
    private static Vector3 Update(PidControllerRotationBase pid, Quaternion q, Vector3 direction) => pid switch
    {
        PidControllerPitch pitch => pitch.Update(q, direction, Dt),
        PidControllerYaw yaw => yaw.Update(q, direction, Dt),
        PidControllerRoll roll => roll.Update(q, direction, Dt),
        _ => throw new ArgumentException(pid.GetType().Name),
    };
}
