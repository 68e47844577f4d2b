/*
 * Checks what the controllers log and what logging costs. With PidDebug.D untouched, updates must
 * neither allocate nor log; at 1, a rotation update writes a warning with its terms plus an
 * information line from Log, and an axis controller writes a single information line. LogCapture
 * collects the messages for the assertions. D and the current culture outlive a test, so Dispose
 * puts both back.
 */
using System;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using Ostak.Tests.Util;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Physics;

public sealed class PidDebugTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly LogCapture log = new();
    /// <summary>
    /// Read while the test object is being built, before a test can change the culture, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        // D is static, so a value left at 1 would carry over into tests that run later.
        PidDebug.D = 0;
        CultureInfo.CurrentCulture = culture;
        log.Dispose();
    }

    [Fact]
    public void UpdatesAllocateAndLogNothingWhileTheSwitchIsOff()
    {
        var settings = new PidSettings(1f, 0.1f, 0.05f);
        var rotation = new PidControllerRotation(settings, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        var pitch = new PidControllerPitch(settings);
        var yaw = new PidControllerYaw(settings);
        var roll = new PidControllerRoll(settings);
        var vector = new PidController3(settings);
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // A warm-up round, so that allocations made once on first use fall outside the
        // measurement.
        RunAll(1);

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        RunAll(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(log.Messages);

        void RunAll(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.001f);
                rotation.Update(q, goal, Dt, 1f);
                // Pitch is given an orientation while yaw and roll are given directions, so both
                // kinds of overload are measured.
                pitch.Update(q, goal, Dt);
                yaw.Update(q, Vector3.UnitX, Dt);
                roll.Update(q, Vector3.UnitY, Dt);
                vector.Update(Vector3.Zero, Vector3.One, Dt);
            }
        }
    }

    [Fact]
    public void RotationUpdateWritesItsTermsAsOneWarningInAnyLocale()
    {
        // German writes a decimal comma, so text formatted with the current culture would not
        // match the expected points.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        PidDebug.D = 1;
        var pid = new PidControllerRotation(new PidSettings(1f, 1f, 1f));

        // A quarter turn about y gives e = 1.5708, a sum of 1.5708 * 0.5 * 0.02 = 0.0157 and a
        // quotient of 1.5708 / 0.02 = 78.5398. The quotient is logged although the first step
        // leaves it out of the torque.
        pid.Update(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), Dt, 1f);

        // The proportional term alone makes the torque; KI shows the updated sum, KD the raw quotient.
        var expected = "T:(0.0000, 1.5708, 0.0000) E:(0.0000, 0.0000, 0.0000) -> (0.0000, 1.5708, 0.0000)"
            + "\n\tKP=(0.0000, 1.5708, 0.0000)\tKI=(0.0000, 0.0157, 0.0000)\tKD=(0.0000, 78.5398, 0.0000)"
            + "\n\tX=(0.0000, 0.0000, 0.0000, 1.0000)\tR=(0.0000, 0.7071, 0.0000, 0.7071)\tDQ=(0.0000, 0.7071, 0.0000, 0.7071)\tES=(0.0000, 0.0157, 0.0000)"
            + "\n\t\tF=(0.0000, 0.0000, 1.0000)\tGF=(1.0000, 0.0000, 0.0000)"
            + "\n\t\tU=(0.0000, 1.0000, 0.0000)\tGU=(0.0000, 1.0000, 0.0000)\n";
        var warning = Assert.Single(log.Messages, m => m.Type == LogType.Warning);
        Assert.Equal(expected, warning.Text);

        var logLine = Assert.Single(log.Messages, m => m.Type == LogType.Info);
        // The two leading numbers are captured and parsed, because they are written with more
        // digits than the rounded vectors and their last digits may vary.
        var match = Regex.Match(logLine.Text, @"^Log: (\S+) (\S+) \(0\.0000, 1\.5708, 0\.0000\) \(0\.0000, 0\.7071, 0\.0000, 0\.7071\)$");
        Assert.True(match.Success, logLine.Text);
        Assert.Equal(MathF.PI / 2f, float.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), 5);
        Assert.Equal(0.5f, float.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), 5);
    }

    [Fact]
    public void LogOfTheIdentityWritesNothing()
    {
        PidDebug.D = 1;

        // Called directly, so that no controller's own message can mix with the result.
        PidControllerRotation.Log(Quaternion.Identity);

        Assert.Empty(log.Messages);
    }

    [Theory]
    [InlineData("Pitch", " GZ=", 0f, -1f, 1f)]
    [InlineData("Yaw", " GZ=", 1f, 0f, 1f)]
    [InlineData("Roll", " GY=", -1f, 1f, 0f)]
    public void AxisControllersWriteOneInformationLine(string kind, string goalLabel, float x, float y, float z)
    {
        PidDebug.D = 1;
        var settings = new PidSettings(1f, 0f, 0f);
        var goal = new Vector3(x, y, z);
        // The three goals all lie 45 degrees from the steered axis, in the turning plane, so one
        // set of expected numbers serves every case.
        var torque = kind switch
        {
            "Pitch" => new PidControllerPitch(settings).Update(Quaternion.Identity, goal, Dt),
            "Yaw" => new PidControllerYaw(settings).Update(Quaternion.Identity, goal, Dt),
            _ => new PidControllerRoll(settings).Update(Quaternion.Identity, goal, Dt),
        };

        // Exactly one message of whatever type: a warning beside the line would fail here.
        var line = Assert.Single(log.Messages);
        Assert.Equal(LogType.Info, line.Type);
        var goalText = string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
        var match = Regex.Match(line.Text, "^" + kind + @": CZ=\(0\.00, 0\.00, 1\.00\) CY=\(0\.00, 1\.00, 0\.00\)"
            + Regex.Escape(goalLabel + goalText) + @" F=(\S+) M=(\S+) R=(\S+) E=(\S+) ES=(\S+)$");
        Assert.True(match.Success, line.Text);
        var numbers = Enumerable.Range(1, 5).Select(i => float.Parse(match.Groups[i].Value, CultureInfo.InvariantCulture)).ToArray();

        // Shortest round-trip text: the torque reads back exactly.
        Assert.Equal(torque.Length(), numbers[0]);
        // The goal lies wholly in the turning plane, so its share there is 1 and the error is the
        // full angle.
        Assert.Equal(1f, numbers[1], 5);
        Assert.Equal(MathF.PI / 4f, numbers[2], 5);
        // Torque and error agree because kp is 1 and the other gains are 0.
        Assert.Equal(numbers[0], numbers[3]);
        // The first trapezoid: 0.7854 * 0.5 * 0.02 = 0.00785.
        Assert.Equal(numbers[3] * 0.5f * Dt, numbers[4], 6);
    }
}
