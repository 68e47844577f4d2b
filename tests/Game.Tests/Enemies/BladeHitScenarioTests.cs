using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Game.Tests.Enemies;

/// <summary>The thrower throws real blades at a standing enemy, which takes the damage and the blade.</summary>
public sealed class BladeHitScenarioTests
{
    [Theory]
    [InlineData("Standard", "hips")]
    [InlineData("Standard", "head")]
    [InlineData("Heavy", "hips")]
    public void ABladeThrownAtAStandingEnemyDamagesAndImpalesIt(string template, string aimedAt)
    {
        using var run = new FigureRun(template, new Vector3(0f, 0f, -4f), yawDegrees: 180f, bullet: "Shuriken_0");
        run.Run(0.5f);
        var enemy = run.Enemy;
        var target = aimedAt == "head" ? enemy.head! : enemy.hips!;
        var aim = target.WorldCenterOfMass;
        run.Player.Fire(target, Vector3.Zero, aim - new Vector3(0.3f, 0f, 0f), aim + new Vector3(0.3f, 0f, 0f), run.Level.Node, null, 0.5f);
        var blade = (Bullet)run.Player.GetBullets()[^1];

        var hpBefore = enemy.Node.GetComponentsInChildren<EnemyPart>().ToDictionary(p => p, p => p.Hp);
        while (blade.ImpaledPart is null && blade.Alive && run.Time < 3f)
        {
            run.StepOnce();
        }

        var impaled = blade.ImpaledPart;
        Assert.NotNull(impaled);
        Assert.Same(enemy, impaled!.Owner);
        Assert.True(impaled.Hp < hpBefore[impaled], $"{impaled.Name} kept its {impaled.Hp} hit points");
        // It may glance off a guarding arm before it sticks; the stick is reported as an impale.
        Assert.Equal(Enemy.DamageType.Impale, run.Reports.Hits[^1].Type);
        Assert.True(enemy.shock > 0f);

        // The blade rides along in the part, and the enemy keeps its feet.
        run.Run(1f);
        Assert.Same(impaled, blade.ImpaledPart);
        Assert.True(Vector3.Distance(blade.Position, impaled.WorldCenterOfMass) < 0.6f);
        Assert.True(enemy.Alive);
        Assert.True(run.Tilt < 30f, $"the hit knocked the hips over by {run.Tilt:F1}°");
    }

    /// <summary>A cut of the part, even reported by a severed piece, releases the blades stuck in it and no others.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACutReleasesTheBladesStuckInThatPart(bool severed)
    {
        using var run = new FigureRun("Standard", new Vector3(0f, 0f, -4f), yawDegrees: 180f, bullet: "Shuriken_0");
        run.Run(0.5f);
        var head = run.Enemy.head!;
        var aim = head.WorldCenterOfMass;
        run.Player.Fire(head, Vector3.Zero, aim - new Vector3(0.3f, 0f, 0f), aim + new Vector3(0.3f, 0f, 0f), run.Level.Node, null, 0.5f);
        var stuck = (Bullet)run.Player.GetBullets()[^1];
        while (stuck.ImpaledPart is null && run.Time < 3f)
        {
            run.StepOnce();
        }

        var flying = run.Player.GetBullets().Count;
        var impaled = stuck.ImpaledPart!;
        impaled.splitted = severed;
        run.Enemy.hips!.PostDamage(0.1f, Enemy.DamageType.Cut);
        Assert.True(stuck.Alive, "a cut of another part released the blade");

        impaled.PostDamage(0.1f, Enemy.DamageType.Cut);
        Assert.False(stuck.Alive);
        Assert.Equal(flying, run.Player.GetBullets().Count);
    }

    /// <summary>
    /// A part out of hit points is cut again by each blade stuck in it; the enemy dies as soon as any
    /// of those cuts takes it past its rule, though the blow that began it left it standing.
    /// </summary>
    [Fact]
    public void TheCutsOfTheBladesStuckInAPartAreHeldToTheDeathRule()
    {
        using var run = new FigureRun("Standard", new Vector3(0f, 0f, -4f), yawDegrees: 180f, bullet: "Shuriken_0");
        run.Run(0.5f);
        var enemy = run.Enemy;
        var hips = enemy.hips!;
        var aim = hips.WorldCenterOfMass;
        var stuck = new System.Collections.Generic.List<Bullet>();
        for (var i = 0; i < 2 && run.Time < 4f; i++)
        {
            run.Player.Fire(hips, Vector3.Zero, aim - new Vector3(0.3f, 0.05f * i, 0f), aim + new Vector3(0.3f, -0.05f * i, 0f), run.Level.Node, null, 0.5f);
            var blade = (Bullet)run.Player.GetBullets()[^1];
            while (blade.ImpaledPart is null && blade.Alive && run.Time < 4f)
            {
                run.StepOnce();
            }

            if (blade.ImpaledPart == hips)
            {
                stuck.Add(blade);
            }
        }

        Assert.NotEmpty(stuck);
        Assert.True(enemy.Alive);

        // The figure as it stands passes the rule; anything cut away takes it past.
        var ratio = EnemyPart.SumSurfaceAreaRecursive(hips.Node) / enemy.initialSurfaceAreaSum;
        enemy.settings.deathThreashold = ratio * 0.999f;
        hips.hp = 0f;
        hips.PostDamage(0.5f, Enemy.DamageType.Cut);

        Assert.True(EnemyPart.SumSurfaceAreaRecursive(hips.Node) / enemy.initialSurfaceAreaSum < enemy.settings.deathThreashold, "the stuck blades cut nothing off");
        Assert.False(enemy.Alive);
        Assert.Equal(Enemy.DamageType.Kill, run.Reports.Hits[^1].Type);
        Assert.All(stuck, b => Assert.False(b.Alive));
    }
}
