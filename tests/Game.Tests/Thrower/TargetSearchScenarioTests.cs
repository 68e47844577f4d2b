using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>What a throw aims at: the search along the swipe, seen through the blade it launches.</summary>
public sealed class TargetSearchScenarioTests
{
    public enum Aim
    {
        /// <summary>A part of the enemy.</summary>
        Enemy,

        /// <summary>A bare point on the wall beside the enemy.</summary>
        Wall,

        /// <summary>A bare point at the default distance along the swipe.</summary>
        Far,
    }

    /// <summary>
    /// The samples run from the swipe's middle outwards and the first one that meets anything ends
    /// the search: a swipe that starts on the enemy but whose middle is on the wall beside it aims at
    /// the wall. Without samples the throw goes to the default distance along the swipe. (The camera
    /// starts in the thrower's head, so every sweep also meets the thrower first, and is not stopped by it.)
    /// </summary>
    [Theory]
    [InlineData(8, 0f, Aim.Wall)]
    [InlineData(8, 0.5f, Aim.Enemy)]
    [InlineData(-1, 0.5f, Aim.Far)]
    public void TheSearchRunsFromTheSwipesMiddleOutAndStopsAtTheFirstSampleThatMeetsAnything(int samples, float enemyAlongSwipe, Aim expected)
    {
        using var run = new AimScenario(members: new[]
        {
            AimScenario.Enemy("Foe", new Vector3(-1.5f, 0f, 6f)),
            """{ "name": "Wall", "position": { "x": 1.2, "y": 1.5, "z": 6.5 }, "components": [ { "type": "BoxCollider", "size": { "x": 3, "y": 3, "z": 0.4 } }, { "type": "Unbreakable" } ] }""",
        });
        run.Main.targetDetectionIteration = samples;
        var enemy = run.Level.Enemies.Cast<Enemy>().Single();
        var swipe = new Vector2(340f, 0f);
        var from = run.ScreenOf(enemy.hips!.WorldCenterOfMass) - swipe * enemyAlongSwipe;

        run.Drag(20f, from, from + swipe);
        run.Release(from + swipe);

        var bullet = (Bullet)Assert.Single(run.Player.GetBullets());
        var aim = bullet.GetTargetPoint();
        switch (expected)
        {
            case Aim.Enemy:
                Assert.Same(enemy, bullet.Target?.Owner);
                break;
            case Aim.Wall:
                Assert.Null(bullet.Target);
                Assert.Equal(6.3f, aim.Z, 2);
                break;
            default:
                Assert.Null(bullet.Target);
                Assert.InRange(Vector3.Distance(run.Camera.Transform.Position, aim), 95f, 100f);
                break;
        }
    }
}
