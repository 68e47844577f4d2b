/*
 * Each test throws by calling Fire, usually through the Throw helper, and reads the outcome from
 * the newest blade, the hips or the bullet list. Throw aims at the swipe's midpoint, so tests
 * place p0 and p1 evenly about the point they want hit. Except in the kill test no step runs after
 * the throw, so the positions and velocities read are the launch values.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>How the thrower launches a blade: from where, in which direction, and what the throw does to the thrower.</summary>
public sealed class PlayerFireTests
{
    private static readonly Vector3 Target = new(0.5f, 1f, 7f);

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void TheGunPointMovesBackAlongTheSwipeOrTowardsItsMiddle(int targetingVersion)
    {
        var settings = ThrowerTuning.Settings();
        // A distance of 1 makes the offset from gunPointBase a unit vector, so the expected points
        // below need no scaling.
        settings.gunPointDistance = 1f;
        using var rig = new ThrowerRig(settings, ThrowerRig.LevelSettings(targetingVersion: targetingVersion));
        var gunBase = rig.Player.gunPointBase.Transform.Position;
        var p0 = Target + new Vector3(-1f, 0f, 0f);
        var p1 = Target + new Vector3(1f, 0f, 0f);

        var bullet = Throw(rig, p0, p1);

        // From version 12 on, the two offsets add up to twice the way to the target, so the gun
        // point moves one unit towards it. Before that it moves one unit against the swipe, which
        // runs from x = -0.5 to x = 1.5, hence towards -x.
        var expected = targetingVersion >= 12
            ? gunBase + Vector3.Normalize(p0 - gunBase + (p1 - gunBase))
            : gunBase - Vector3.UnitX;
        VectorAssert.Close(expected, bullet.Position);
    }

    [Fact]
    public void ASwipeAlongTheLineOfSightThrowsStraight()
    {
        using var rig = new ThrowerRig(levelSettings: ThrowerRig.LevelSettings(targetingVersion: 11));
        // The swipe runs along the line from gunPointBase to the target, so moving back against it
        // keeps the gun point on that same line.
        var gunPoint = rig.Player.gunPointBase.Transform.Position - Vector3.Normalize(Target - rig.Player.gunPointBase.Transform.Position) * ThrowerTuning.Settings().gunPointDistance;
        var along = Vector3.Normalize(Target - rig.Player.gunPointBase.Transform.Position);

        var bullet = Throw(rig, Target - along, Target + along);

        VectorAssert.Close(gunPoint, bullet.Position);
        VectorAssert.Close(Vector3.Normalize(Target - bullet.Position), Vector3.Normalize(bullet.Velocity));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void ThrowsCurveAlongTheSwipeOnlyWithinTheCurveTolerance(float maxFireCurve, bool curved)
    {
        using var rig = new ThrowerRig(levelSettings: ThrowerRig.LevelSettings(maxFireCurve));
        var swipe = new Vector3(0.6f, 0f, 0f);

        var bullet = Throw(rig, Target - swipe, Target + swipe);

        var straight = Vector3.Normalize(Target - bullet.Position);
        var launch = Vector3.Normalize(bullet.Velocity);
        // Five degrees separates the two cases: with tolerance 0 the launch must stay within it,
        // with tolerance 1 it must exceed it.
        Assert.Equal(curved, VectorMath.Angle(straight, launch) > 5f);
        if (curved)
        {
            // Away from the target against the swipe, so that the homing bends it back along the swipe.
            Assert.True(launch.X < straight.X, $"launched {launch} for a swipe to +x");
        }
    }

    [Fact]
    public void TheBladeSpinsAboutTheNormalOfThePlaneThroughHandAndSwipe()
    {
        using var rig = new ThrowerRig();
        var p0 = Target + new Vector3(-0.6f, 0.2f, 0f);
        var p1 = Target + new Vector3(0.6f, -0.2f, 0f);

        var bullet = Throw(rig, p0, p1);

        // The order p0, then p1 fixes the sign: a swipe the other way round would give the
        // opposite normal.
        var normal = Vector3.Normalize(Vector3.Cross(p0 - bullet.Position, p1 - bullet.Position));
        VectorAssert.Close(normal, bullet.Transform.Up);
        // The 0.5 that Throw passes as Fire's last argument becomes the blade's scale, and the
        // radius is that same factor times the prefab's default radius.
        Assert.Equal(0.5f * rig.Player.BulletPrefab!.DefaultRadius, rig.Player.CalcBulletRadiusFromScreenLength(0.5f));
        Assert.Equal(new Vector3(0.5f), bullet.Transform.LocalScale);
    }

    [Fact]
    public void TheRecoilPushesTheHipsAgainstTheLaunch()
    {
        using var rig = new ThrowerRig();
        var before = rig.Player.hips.Velocity;

        var bullet = Throw(rig, Target - Vector3.UnitX, Target + Vector3.UnitX);

        // Velocity change times mass gives the impulse; no step runs in between, so gravity adds
        // nothing to it.
        var recoil = (rig.Player.hips.Velocity - before) * rig.Player.hips.Mass;
        VectorAssert.Close(-Vector3.Normalize(bullet.Velocity) * ThrowerTuning.Settings().recoil, recoil, 1e-3f);
    }

    [Fact]
    public void TheTargetCursorFollowsTheLastBladeOnlyWhileItHomes()
    {
        using var rig = new ThrowerRig();
        Assert.Null(rig.Player.GetLastBulletTarget());

        var first = Throw(rig, Target - Vector3.UnitX, Target + Vector3.UnitX);
        var other = new Vector3(-1f, 0.5f, 5f);
        var last = Throw(rig, other - Vector3.UnitX, other + Vector3.UnitX);
        Assert.Equal(other, rig.Player.GetLastBulletTarget());

        // After the hit the answer is null even though the first blade still homes: the method
        // does not fall back to an older blade.
        last.OnHitUnbreakable(-Vector3.UnitZ);
        Assert.Null(rig.Player.GetLastBulletTarget());
        Assert.True(first.Targeting);
    }

    [Fact]
    public void ABladeKilledDuringItsStepIsGoneInThatStep()
    {
        using var rig = new ThrowerRig();
        var keep = Throw(rig, Target - Vector3.UnitX, Target + Vector3.UnitX);
        var killed = Throw(rig, Target - Vector3.UnitY, Target + Vector3.UnitY);
        var last = Throw(rig, Target + Vector3.UnitY, Target - Vector3.UnitY);

        // The middle blade of three is killed, so the check also shows that its neighbours stay
        // and keep their order.
        killed.Kill();
        rig.Run(1);

        Assert.Equal(new BulletBase[] { keep, last }, rig.Player.GetBullets());
        Assert.True(killed.GameObject.IsDestroyed);
    }

    [Fact]
    public void PartPointsAreTheTenCentresOfMassHipsAndHeadFirst()
    {
        using var rig = new ThrowerRig();
        // The entry already in the list shows that CollectPartPoints appends instead of clearing;
        // hence 11 points, with the ten parts at indices 1 to 10.
        var points = new List<Vector3> { Vector3.One };

        rig.Player.CollectPartPoints(points);

        Assert.Equal(11, points.Count);
        Assert.Equal(rig.Player.hips.WorldCenterOfMass, points[1]);
        Assert.Equal(rig.Player.HeadPosition, points[2]);
        Assert.Equal(rig.Player.lowerArmR.WorldCenterOfMass, points[10]);
    }

    [Fact]
    public void WithoutABulletTemplateTheThrowerStandsButDoesNotThrow()
    {
        using var host = new HeadlessHost();
        var player = Assets.Load<Template>("Figures/Thrower")!.Instantiate()!.GetComponent<Player>()!;
        player.ManualStart(ThrowerTuning.Settings(), ThrowerRig.LevelSettings(), null, null);

        player.Fire(null, Target, Target - Vector3.UnitX, Target + Vector3.UnitX, player.Node, null, 0.5f);

        Assert.Empty(player.GetBullets());
        Assert.True(player.Alive);
    }

    /// <summary>A throw at the world point halfway along the swipe.</summary>
    private static Bullet Throw(ThrowerRig rig, Vector3 p0, Vector3 p1)
    {
        // Fire adds the new blade at the end of the list, so the last entry is the one just
        // thrown.
        rig.Player.Fire(null, (p0 + p1) * 0.5f, p0, p1, rig.Level, null, 0.5f);
        return (Bullet)rig.Player.GetBullets()[^1];
    }
}
