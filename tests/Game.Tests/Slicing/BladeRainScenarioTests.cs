using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Slicing;

/// <summary>
/// The game scene plays a level of three standing enemies while the thrower throws 200 blades at
/// their parts, swiping in every direction, with the hit stops, sounds and camera of the real game.
/// </summary>
public sealed class BladeRainScenarioTests
{
    private const int Blades = 200;

    private const string Table = """
        { "rootPath": "Test", "levelNames": ["Rain"], "clearWait": 600, "failWait": 600,
          "bullets": [ { "prefabName": "Shuriken_0" } ], "soundVersion": 3, "controlVersion": 12, "failureVersion": 8,
          "landDetectorVersion": 8, "fixShockRecoveryBug": true, "maxFireCurve": 1,
          "hitStop": { "impaleFactor": 0.6, "cutFactor": 1.2, "killFactor": 2, "lastKillFactor": 3.5, "decay": 4, "delay": 0.03, "minSlowScale": 0.25, "monochromeStrength": 0.8 } }
        """;

    [Fact]
    public void EveryPieceIsAClosedSolidNoneIsLostOrDuplicatedAndTheSurfaceAccountingHolds()
    {
        using var game = new GameScenario(("10b", Table)).WithFile("Levels/Test/Rain.prefab.json", RainLevel()).Start();
        var enemies = game.Level.Enemies.Cast<Enemy>().ToList();
        Assert.Equal(3, enemies.Count);
        var volumes = enemies.ToDictionary(e => e, e => Pieces(e).Sum(p => ClosedSolid.Of(p).Volume));
        var random = new Random(16);
        var player = game.Level.Player!;

        for (var i = 0; i < Blades; i++)
        {
            var enemy = enemies[random.Next(enemies.Count)];
            var targets = Pieces(enemy).Where(p => p.Node.ActiveInHierarchy).ToList();
            var target = targets[random.Next(targets.Count)];
            var aim = target.WorldCenterOfMass;
            var angle = (float)(random.NextDouble() * Math.PI);
            var swipe = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 0.3f;
            player.Fire(target, Vector3.Zero, aim - swipe, aim + swipe, game.Level.Node, null, 0.5f);
            game.Host.RunFrames(3);
        }

        game.Host.RunFrames(180);

        var cuts = 0;
        foreach (var enemy in enemies)
        {
            var pieces = Pieces(enemy).ToList();
            cuts += pieces.Count(p => p.Node.Parent == enemy.Node && p != enemy.hips);

            // Every piece is a closed solid without holes.
            foreach (var piece in pieces)
            {
                var solid = ClosedSolid.Of(piece);
                Assert.True(solid.Closed, $"{piece.Node.Name} of {enemy.Name} is open");
                Assert.Equal(2, solid.EulerCharacteristic);
                Assert.True(solid.Volume > 0f, $"{piece.Node.Name} has volume {solid.Volume}");
            }

            // Cutting shares the volume out: a lost piece would take some away, a duplicate add some.
            var total = pieces.Sum(p => ClosedSolid.Of(p).Volume);
            Assert.Equal(volumes[enemy], total, volumes[enemy] * 1e-3f);

            // The surface the enemy counts is that of the pieces still attached to its hips, each as
            // its model measures now; what hangs beside the hips is cut off and counts for nothing.
            var hips = enemy.hips!;
            var attached = hips.Node.GetComponentsInChildren<EnemyPart>().Sum(p => p.Model!.CalcSurfaceArea() * p.meshFilter!.Transform.LocalToWorld.GetDeterminant());
            Assert.Equal(attached, EnemyPart.SumSurfaceAreaRecursive(hips.Node), attached * 1e-4f);
            Assert.All(pieces.Where(p => p.Node.Parent == enemy.Node && p != hips), p => Assert.True(p.splitted));
        }

        Assert.True(cuts >= 20, $"only {cuts} pieces were cut off by {Blades} blades");
    }

    /// <summary>The enemy's parts and pieces still in the level (removed copies are destroyed).</summary>
    private static IEnumerable<EnemyPart> Pieces(Enemy enemy) =>
        enemy.Node.GetComponentsInChildren<EnemyPart>(true).Where(p => !p.Node.IsDestroyed && p.Model is not null);

    private static string RainLevel()
    {
        var enemies = string.Concat(new[] { -1.3f, 0f, 1.3f }.Select((x, i) => $$"""
            ,{ "template": "Enemies/Standard", "name": "Enemy {{i}}", "position": { "x": {{x}}, "y": 0, "z": {{4.5f + i % 2 * 0.8f}} }, "rotation": { "x": 0, "y": 180, "z": 0 },
               "overrides": [ { "components": [ { "type": "Enemy", "settings": { "moveSpeed": 0 } } ] } ] }
            """));
        return $$"""
            { "name": "Rain", "components": [ { "type": "Level" } ], "children": [
              { "template": "Figures/Thrower", "name": "Player" },
              { "name": "Stage", "layer": 3, "position": { "x": 0, "y": -0.25, "z": 4 }, "components": [ { "type": "BoxCollider", "size": { "x": 12, "y": 0.5, "z": 16 } } ] }
              {{enemies}} ] }
            """;
    }
}
