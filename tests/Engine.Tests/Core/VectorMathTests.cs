/*
 * Checks the conventions that the engine's vector, rotation and random helpers keep. Rotations are
 * compared with products and axes worked out by hand: forward, up and right form a left-handed
 * set, and a product applies its right factor first. The random test drives the shared static
 * generator, so it seeds it before each sequence it compares.
 */
using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class VectorMathTests
{
    /// <summary>
    /// Spelled out by component so that the expected value does not come from the operator being
    /// checked. For a = (1, 0, 0, 0) and b = (0, 1, 0, 0) only a.X * b.Y remains, giving (0, 0, 1,
    /// 0).
    /// </summary>
    private static Quaternion Hamilton(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    [Fact]
    public void QuaternionProductIsTheHamiltonProductAndRotatesRightToLeft()
    {
        var a = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        var b = Quaternion.Normalize(new Quaternion(-0.5f, 0.1f, 0.4f, 0.3f));
        var v = new Vector3(0.3f, -2f, 1.5f);

        VectorAssert.Close(Hamilton(a, b), a * b);
        // q·v·q* by hand equals Vector3.Transform.
        var p = Hamilton(Hamilton(a, new Quaternion(v, 0f)), Quaternion.Conjugate(a));
        VectorAssert.Close(new Vector3(p.X, p.Y, p.Z), Vector3.Transform(v, a));
        // (a·b) applied to v is b first, then a.
        VectorAssert.Close(Vector3.Transform(Vector3.Transform(v, b), a), Vector3.Transform(v, a * b));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.3f, -0.4f, 0.8f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    public void LookRotationTurnsForwardOntoTheDirectionWithUpKeptUp(float x, float y, float z)
    {
        var direction = Vector3.Normalize(new Vector3(x, y, z));

        var q = VectorMath.LookRotation(direction, VectorMath.Up);

        VectorAssert.Close(direction, Vector3.Transform(VectorMath.Forward, q));
        var up = Vector3.Transform(VectorMath.Up, q);
        Assert.True(MathF.Abs(Vector3.Dot(up, direction)) < 1e-4f);
        // Straight up and straight down are left out: the turned up vector is perpendicular to the
        // direction, so there it lies flat and its Y cannot be positive.
        if (MathF.Abs(direction.Y) < 0.99f)
        {
            Assert.True(up.Y > 0f);
            // Left-handed: right = up × forward.
            VectorAssert.Close(Vector3.Cross(up, direction), Vector3.Transform(VectorMath.Right, q));
        }
    }

    [Fact]
    public void LookRotationOfZeroIsIdentityAndShortVectorsNormaliseToZero()
    {
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotation(Vector3.Zero, VectorMath.Up));
        // The cut-off lies between these two lengths: 0.000009 gives zero, while 0.00002 is
        // already scaled to exactly one.
        Assert.Equal(Vector3.Zero, VectorMath.Normalize(new Vector3(0.000009f, 0f, 0f)));
        Assert.Equal(new Vector3(1, 0, 0), VectorMath.Normalize(new Vector3(0.00002f, 0f, 0f)));
    }

    [Fact]
    public void EulerYawTurnsForwardTowardRight()
    {
        // Angles are in degrees, with pitch first and yaw second. A yaw of 90 takes forward to +X;
        // a pitch of 90 tips it down to -Y.
        VectorAssert.Close(new Vector3(1, 0, 0), Vector3.Transform(VectorMath.Forward, VectorMath.Euler(0, 90, 0)));
        VectorAssert.Close(new Vector3(0, -1, 0), Vector3.Transform(VectorMath.Forward, VectorMath.Euler(90, 0, 0)));
    }

    [Fact]
    public void SeededRandomRepeatsAndStaysInRange()
    {
        GameRandom.Seed(7);
        var first = new float[1000];
        for (var i = 0; i < first.Length; i++)
        {
            first[i] = GameRandom.Value;
        }

        // The same seed must restart the sequence, so all 1000 values are compared exactly,
        // without a tolerance.
        GameRandom.Seed(7);
        for (var i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i], GameRandom.Value);
        }

        for (var i = 0; i < first.Length; i++)
        {
            Assert.InRange(GameRandom.Range(-2f, 3f), -2f, 3f);
            // InRange accepts both of its ends, so the 8 shows that the integer range leaves out
            // its upper bound of 9.
            Assert.InRange(GameRandom.Range(4, 9), 4, 8);
            Assert.True(GameRandom.InsideUnitSphere.LengthSquared() <= 1f);
        }

        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
    }
}
