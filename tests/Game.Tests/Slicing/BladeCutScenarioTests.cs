/*
 * Throws one blade at a standing enemy's head, steps the simulation until the head is cut, then
 * steps on while the blade leaves through the two halves. Hit points and the number of reported
 * cuts are recorded right after the cut and must not change afterwards.
 */
using System.Linq;
using System.Numerics;
using Whirlblade.Game.Tests.Enemies;
using Xunit;

namespace Whirlblade.Game.Tests.Slicing;

/// <summary>The thrower's blades slice a standing enemy's parts.</summary>
public sealed class BladeCutScenarioTests
{
    [Fact]
    public void ABladeThatEmptiesAPartSlicesItFliesOnAndNeverHitsEitherHalfAgain()
    {
        using var run = new FigureRun("Standard", new Vector3(0f, 0f, -4f), yawDegrees: 180f, bullet: "Shuriken_0");
        run.Run(0.5f);
        var enemy = run.Enemy;
        var head = enemy.head!;
        // Almost nothing left, so that a single hit empties the part and leads to the cut.
        head.hp = 0.01f;
        var aim = head.WorldCenterOfMass;
        run.Player.Fire(head, Vector3.Zero, aim - new Vector3(0.3f, 0f, 0f), aim + new Vector3(0.3f, 0f, 0f), run.Level.Node, null, 0.5f);
        var blade = (Bullet)run.Player.GetBullets()[^1];

        // Also ends when the blade dies or at 3 s, so a miss fails the assertion below instead of
        // looping forever.
        while (head.cutCount == 0 && blade.Alive && run.Time < 3f)
        {
            run.StepOnce();
        }

        Assert.Equal(1, head.cutCount);
        // Single also fails if the cut left two such pieces beside the hips.
        var piece = enemy.Node.Children.Select(c => c.GetComponent<EnemyPart>()).Single(p => p is { splitted: true, cutCount: 1 })!;
        Assert.True(blade.IsTargetRegistered(head));
        Assert.True(blade.IsTargetRegistered(piece));
        Assert.Equal(Bullet.State.HasCutEnemy, blade.CurrentState);
        Assert.Contains(run.Reports.Hits, h => h.Type == Enemy.DamageType.Cut);

        // Both halves and the blade overlap as it flies on: neither half is hit again.
        var headHp = head.hp;
        var cuts = run.Reports.Hits.Count(h => h.Type == Enemy.DamageType.Cut);
        for (var i = 0; i < 60 && blade.Alive; i++)
        {
            run.StepOnce();
            Assert.Equal(headHp, head.hp);
            Assert.Equal(0f, piece.hp);
        }

        Assert.Equal(1, head.cutCount);
        Assert.Equal(cuts, run.Reports.Hits.Count(h => h.Type == Enemy.DamageType.Cut));
        Assert.True(ClosedSolid.Of(head).Closed && ClosedSolid.Of(piece).Closed);
    }
}
