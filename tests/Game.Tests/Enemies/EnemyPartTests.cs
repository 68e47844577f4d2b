/*
 * Checks the state a single body part keeps: hit points, surface area, velocities and the reports
 * it triggers. FigureRun starts a complete level in its constructor, so the parts are initialised
 * before a test touches them. Most tests then call the part's own methods without a physics world
 * step, which keeps the expected numbers exact. Results are read from the part itself or from
 * run.Reports, the host the figure reports to.
 */
using System.Numerics;
using Xunit;

namespace Whirlblade.Game.Tests.Enemies;

public sealed class EnemyPartTests
{
    private static readonly Vector3 FarThrower = new(0f, 0f, 8f);

    [Fact]
    public void HitPointsTakeTheLevelsMultiplierAndTheModelIsAClosedCapsule()
    {
        // The rule is applied before the level starts; the head's own value is 1 point, so a
        // multiplier of 2 gives 2.
        using var run = new FigureRun("Standard", FarThrower, rules: s => s.hpMultiplier = 2f);
        var head = run.Enemy.head!;
        Assert.Equal(2f, head.initialHp);
        Assert.Equal(2f, head.Hp);
        Assert.True(head.InitialSurfaceArea > 0f);
        Assert.Equal(head.InitialSurfaceArea, head.CurrentSurfaceArea);
        Assert.Equal("DynamicMesh", head.meshFilter!.mesh!.Name);
        Assert.Same(head.meshFilter.mesh, head.collider!.Mesh);
        Assert.Equal(run.Enemy.initialSurfaceAreaSum, EnemyPart.SumSurfaceAreaRecursive(run.Enemy.hips!.Node));
        Assert.True(run.Enemy.ApproxRadius > 0.5f && run.Enemy.ApproxRadius < 1.5f, $"radius {run.Enemy.ApproxRadius}");
    }

    /// <summary>
    /// The returned share is capped at 1, but the hit points are not floored at zero: 3 damage on 1
    /// point returns 1 and leaves 1 - 3 = -2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(3f, 1f, -2f)]
    public void BladeDamageReturnsTheShareOfTheRemainingHitPoints(float damage, float share, float hpLeft)
    {
        using var run = new FigureRun("Standard", FarThrower);
        var head = run.Enemy.head!;
        Assert.Equal(share, head.Damage(damage));
        Assert.Equal(hpLeft, head.Hp);
    }

    [Theory]
    [InlineData(false, Enemy.DamageType.Impale, 1)]
    [InlineData(true, Enemy.DamageType.Impale, 0)]
    [InlineData(true, Enemy.DamageType.Cut, 0)]
    [InlineData(false, Enemy.DamageType.Cut, 1)]
    public void SeveredPiecesHurtNobody(bool splitted, Enemy.DamageType type, int hits)
    {
        using var run = new FigureRun("Standard", FarThrower);
        var arm = run.Enemy.lowerArmR!;
        arm.splitted = splitted;
        arm.PostDamage(0.1f, type);
        Assert.Equal(hits, run.Reports.Hits.Count);
    }

    [Fact]
    public void RunawaySpeedsAreStoppedAndRecordedAsZero()
    {
        using var run = new FigureRun("Standard", FarThrower);
        var arm = run.Enemy.lowerArmR!;
        arm.SetVelocity(new Vector3(150f, 0f, 0f));
        // No world step follows, so the zero can only come from the part's own update rejecting a
        // speed of 150.
        arm.ManualFixedUpdate(FigureRun.Step);
        Assert.Equal(Vector3.Zero, arm.Velocity);
        Assert.Equal(Vector3.Zero, arm.lastVelocity);
    }

    [Fact]
    public void HitPointsRecoverUpToTheStartValueEvenAfterRunningOut()
    {
        using var run = new FigureRun("Standard", FarThrower);
        var head = run.Enemy.head!;
        head.damageRecovery = 1f;
        // From 1 point this leaves -0.5. The 120 steps last 2 s, enough at 1 point per second to
        // reach 1.5, so the cap is tested as well.
        head.Damage(1.5f);
        for (var i = 0; i < 120; i++)
        {
            head.ManualFixedUpdate(FigureRun.Step);
        }

        Assert.Equal(head.initialHp, head.Hp);
    }

    [Fact]
    public void SmoothedVelocityFollowsTheBodyAtItsRate()
    {
        using var run = new FigureRun("Standard", FarThrower);
        var arm = run.Enemy.lowerArmR!;
        arm.velocitySmoothing = 6f;
        arm.SmoothedVelocity = Vector3.Zero;
        arm.SetVelocity(new Vector3(2f, 0f, 0f));
        arm.ManualFixedUpdate(FigureRun.Step);
        // A rate of 6 over 1/60 s closes a tenth of the gap: 0 + 0.1 * 2 = 0.2.
        Assert.Equal(0.2f, arm.SmoothedVelocity.X, 3);
    }

    [Fact]
    public void PartsKnockingAgainstTheStageRequestCollisionSoundsButNotAgainstEachOther()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.Enemy.Die();
        run.Run(3f);
        Assert.NotEmpty(run.Reports.Sounds);
        Assert.All(run.Reports.Sounds, s => Assert.Equal(SoundMaterial.Wood, s.Material));
    }
}
