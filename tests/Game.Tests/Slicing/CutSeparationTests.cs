using System.Numerics;
using Whirlblade.Game.Tests.Enemies;
using Xunit;

namespace Whirlblade.Game.Tests.Slicing;

/// <summary>The push that separates the two halves of a cut part.</summary>
public sealed class CutSeparationTests
{
    /// <summary>
    /// Cuts along planes that pass far from the world's origin (a head stands 1.6 m above it), and
    /// far enough from the head's centre to take off only a small, light cap: the halves part along
    /// the plane's normal and neither is set spinning by the push.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0.02f)]
    [InlineData(0f, 0f, 1f, 0.02f)]
    [InlineData(0.6f, 0f, 0.8f, 0.02f)]
    [InlineData(0.6f, 0f, 0.8f, 0.07f)]
    [InlineData(0f, 0.7f, 0.7f, 0.08f)]
    [InlineData(-0.5f, 0.2f, 0.8f, -0.08f)]
    public void TheHalvesOfAHeadArePushedApartWithoutSpinningWhereverThePlaneLies(float x, float y, float z, float offset)
    {
        using var run = new FigureRun("Standard", new Vector3(0f, 0f, 8f));
        run.StepOnce();
        var head = run.Enemy.head!;
        var normal = Vector3.Normalize(new Vector3(x, y, z));
        var through = head.WorldCenterOfMass + offset * normal;
        var spinBefore = head.AngularVelocity;
        var velocityBefore = head.Velocity;

        var piece = head.TryCut(new Plane(normal, -Vector3.Dot(normal, through)), 4f);

        Assert.NotNull(piece);
        foreach (var half in new[] { head, piece! })
        {
            var spin = (half.AngularVelocity - spinBefore).Length();
            Assert.True(spin < 0.25f * EnemyPart.MaxAngularSpeed, $"{half.Model!.Name} set spinning at {spin} rad/s");
        }

        // Apart along the normal: the two halves' velocity changes point opposite ways across the plane.
        Assert.True(Vector3.Dot(head.Velocity - velocityBefore, normal) * Vector3.Dot(piece.Velocity - velocityBefore, normal) < 0f);
    }
}
