/*
 * Runs a whole game headless with the auto-player wrapped around its input, and checks what
 * reaches the game's main pointer. Each test builds a scenario whose WrapInput puts the player in
 * place before Start, then steps frames and reads the pointer between them. Two tests play the
 * small level held here and look at the swipes themselves; the third uses a player that doesn't
 * throw and follows the change to the next level. The player's own swipe count is compared with
 * what the pointer showed.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Game.Tests.AutoPlay;

/// <summary>The auto-player's finger as the game receives it: through the pointer input, like a touch.</summary>
public sealed class AutoPlayerTests
{
    /// <summary>One level: the thrower on the starter stage and one standard enemy five metres ahead.</summary>
    internal const string EnemyTable = """{ "rootPath": "Test", "levelNames": ["Enemy"], "clearWait": 0.5, "failWait": 0.5, "bullets": [ { "prefabName": "Shuriken_0" } ] }""";

    /// <summary>
    /// The table's rootPath "Test" and level name "Enemy" have to match the path
    /// Levels/Test/Enemy.prefab.json under which the tests add this text. It must hold exactly one
    /// enemy, since the tests fetch it with Single, which throws on none or several.
    /// </summary>
    internal const string EnemyLevel = """
        { "name": "Enemy", "components": [ { "type": "Level" } ], "children": [
          { "template": "Figures/Thrower", "name": "Player" },
          { "name": "Stage", "layer": 3, "position": { "x": 0, "y": -0.25, "z": 4 }, "scale": { "x": 6, "y": 0.5, "z": 10 },
            "components": [ { "type": "MeshFilter", "mesh": "Meshes/Box" }, { "type": "MeshRenderer", "materials": ["Materials/Level/Stage"] }, { "type": "BoxCollider" } ] },
          { "template": "Enemies/Standard", "position": { "x": 0.4, "y": 0, "z": 5 }, "rotation": { "x": 0, "y": 180, "z": 0 } } ] }
        """;

    [Fact]
    public void Swipes_go_through_the_pointer_input_straight_across_a_part_of_the_enemy_on_the_screen()
    {
        var player = new AutoPlayer(seed: 7);
        using var recorder = new LevelRecorder(0, null);
        using var game = new GameScenario(("10b", EnemyTable)) { WrapInput = input => new AutoPlayInput(input, recorder, player) }
            .WithFile("Levels/Test/Enemy.prefab.json", EnemyLevel)
            .Start();
        var enemy = (Enemy)game.Level.Enemies.Single();
        var camera = game.Main.mainCamera;
        var pointer = game.Main.inputHandler.MainPointer;

        // Before the camera has settled nothing is pressed.
        game.Host.RunFrames((int)(AutoPlayer.SettleTime * 60f) - 5);
        // The run stops five frames short of the settle time at 60 frames a second: a settle time
        // of 1 second would give 55 frames.
        Assert.Equal(0, player.Swipes);
        Assert.False(pointer.Down);

        Assert.True(game.Host.RunUntil(() => pointer.Down, 120), "the auto-player never pressed");
        // The parts are projected at the moment of the press, before later frames can move the
        // enemy or the camera. Parts the enemy lacks are left out.
        var parts = new[] { enemy.hips, enemy.head, enemy.upperLegL, enemy.upperLegR, enemy.lowerLegL, enemy.lowerLegR, enemy.upperArmL, enemy.upperArmR }
            .Where(p => p is not null)
            .Select(p => camera.WorldToScreenPoint(p!.WorldCenterOfMass))
            .Select(p => new Vector2(p.X, p.Y))
            .ToList();
        var path = new List<Vector2>();
        while (pointer.Down)
        {
            // Read before the frame is stepped, so the first point is where the press began and
            // the position after release is never added.
            path.Add(pointer.ScreenPosition);
            game.Host.RunFrame();
        }

        Assert.Equal(AutoPlayer.SwipeFrames, path.Count);
        var shortSide = System.Math.Min(Whirlblade.Engine.Device.ScreenWidth, Whirlblade.Engine.Device.ScreenHeight);
        // The length is a share of the screen's shorter side; the 1% above it leaves room for ends
        // rounded to whole pixels.
        Assert.InRange(Vector2.Distance(path[0], path[^1]), AutoPlayer.SwipeLength * shortSide * 0.9f, AutoPlayer.SwipeLength * shortSide * 1.01f);

        // On whole pixels, as a mouse or a touch screen reports, straight but for the rounding, and
        // centred on a part of the enemy as the screen showed it when the swipe began.
        Assert.All(path, p => Assert.True(p == new Vector2(System.MathF.Round(p.X), System.MathF.Round(p.Y)), $"the finger was between pixels at {p}"));
        var middle = (path[0] + path[^1]) * 0.5f;
        var along = Vector2.Normalize(path[^1] - path[0]);
        // As along has length 1, the cross product is the distance from the line in pixels: with
        // along (1, 0), an offset of (30, 0.5) gives 0.5 and passes.
        Assert.All(path, p => Assert.True(System.MathF.Abs(Cross(p - path[0], along)) < 1f, $"the swipe bends at {p}"));
        Assert.Contains(parts, p => Vector2.Distance(p, middle) < 3f);
        Assert.Equal(1, player.Swipes);
    }

    [Fact]
    public void An_idle_player_never_presses_during_a_level_but_closes_the_interstitial_after_it()
    {
        var player = new AutoPlayer(seed: 1, throws: false);
        using var recorder = new LevelRecorder(0, null);
        using var game = new GameScenario { WrapInput = input => new AutoPlayInput(input, recorder, player) }
            .WithAssignedGroups("10b", adInterval: "1")
            .Start();
        var first = game.Level;
        var pressed = false;
        // The flag gathers over all 120 frames, so a press lasting a single frame still counts.
        for (var i = 0; i < 120; i++)
        {
            game.Host.RunFrame();
            pressed |= game.Main.inputHandler.MainPointer.Down;
        }

        Assert.False(pressed, "the idle player pressed during the level");

        // The level is won; the interstitial that is due comes up after the banner, and the idle player closes it.
        game.Enemy.Kill();
        game.RunUntilNextLevel(first, 900);
        Assert.True(game.Service.LastInterstitialShown, "no interstitial was shown between the levels");
        Assert.Equal(0, player.Swipes);
    }

    [Fact]
    public void A_wall_over_the_blades_straight_way_but_under_the_eyes_gets_swipes_down_the_screen_that_lob_over_it()
    {
        var player = new AutoPlayer(seed: 7);
        using var recorder = new LevelRecorder(0, null);
        using var game = new GameScenario(("10b", EnemyTable)) { WrapInput = input => new AutoPlayInput(input, recorder, player) }
            .WithFile("Levels/Test/Enemy.prefab.json", EnemyLevel)
            .Start();
        var enemy = (Enemy)game.Level.Enemies.Single();
        var camera = game.Main.mainCamera;
        var eye = camera.Transform.Position;
        var hand = game.Level.Player!.gunPointBase.Transform.Position;
        var head = enemy.head!.WorldCenterOfMass;

        // Between the thrower and the enemy, a wall whose top the eyes see the head over, while the blade's
        // straight way from the hand to any part of the enemy runs into it.
        const float wallZ = 1.5f;
        // Height at which the line between two points crosses the wall's plane: from y 2, z 0 to y
        // 1, z 5 it is 2 - 1 * 1.5 / 5 = 1.7. The points must differ in z.
        static float HeightAt(Vector3 from, Vector3 to) => from.Y + (to.Y - from.Y) * (wallZ - from.Z) / (to.Z - from.Z);
        var top = HeightAt(eye, head) - 0.03f;
        // Checks the setup: the hand's line to the head must pass more than 5 cm below the wall's
        // top, or a straight throw might clear it and the test would prove nothing.
        Assert.True(HeightAt(hand, head) + 0.05f < top, $"the hand at {hand} sees over a wall the eyes at {eye} barely do");
        var wall = new Whirlblade.Engine.Node("Wall");
        // The box is 2 high, so a centre 1 below top puts its upper edge exactly at top.
        wall.Transform.Position = new Vector3(0f, top - 1f, wallZ);
        wall.AddComponent<Whirlblade.Engine.BoxCollider>().size = new Vector3(6f, 2f, 0.2f);

        var pointer = game.Main.inputHandler.MainPointer;
        for (var swipe = 0; swipe < 3; swipe++)
        {
            Assert.True(game.Host.RunUntil(() => pointer.Down, 600), "the auto-player never pressed");
            var at = camera.WorldToScreenPoint(head);
            var above = camera.WorldToScreenPoint(head + Vector3.UnitY * 0.5f);
            // Screen direction of world down at the head, taken from two projected points, so it
            // holds whichever way the screen's y axis runs.
            var down = Vector2.Normalize(new Vector2(at.X - above.X, at.Y - above.Y));
            var start = pointer.ScreenPosition;
            var end = start;
            while (pointer.Down)
            {
                end = pointer.ScreenPosition;
                game.Host.RunFrame();
            }

            var along = Vector2.Normalize(end - start);
            // A dot product of 0.8 allows about 37 degrees either side of straight down.
            Assert.True(Vector2.Dot(along, down) > 0.8f, $"swipe {swipe} ran {along}, not down the screen ({down})");
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
