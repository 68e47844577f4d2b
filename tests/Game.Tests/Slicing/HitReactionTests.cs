/*
 * Runs the scripted game with a table of its own and checks what Main makes of hits: queued hit
 * stops, collision sounds, camera goals and zoom. Start writes its arguments into that table, so a
 * test selects a rule by version number or factor. Tests then call Main's methods directly, or run
 * frames where the game's own loop has to do the work. With decay at 0 the hit-stop power only
 * adds up, which allows exact sums.
 */
using System;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Slicing;

/// <summary>The game's reactions to hits: hit-stop requests, collision sounds, the camera goal and the zoom.</summary>
public sealed class HitReactionTests : IDisposable
{
    /// <summary>
    /// Stays null in the volume test, which needs no game; otherwise Start sets it so that Dispose
    /// can end the scenario.
    /// </summary>
    private GameScenario? scenario;

    public void Dispose() => scenario?.Dispose();

    /// <summary>The scripted game with its own hit-stop, sound and camera settings (the hit stop does not decay).</summary>
    private GameScenario Start(float delay = 0f, float lastKillFactor = 3.5f, int soundVersion = 3, int cameraVersion = 8)
    {
        var table = $$"""
            { "rootPath": "Test", "levelNames": ["One", "Two", "Three"], "clearWait": 0.5, "failWait": 0.5,
              "bullets": [ { "prefabName": "Shuriken_0" } ], "soundVersion": {{soundVersion}},
              "hitStop": { "impaleFactor": 0.6, "cutFactor": 1.2, "killFactor": 2, "lastKillFactor": {{lastKillFactor}}, "decay": 0, "delay": {{delay}}, "minSlowScale": 0.25, "monochromeStrength": 0.8 },
              "camera": { "version": {{cameraVersion}}, "proximityFactor": 8, "proximityPower": 3, "zoomInSpeed": 2, "zoomOutSpeed": 1, "proximityVector": { "x": 0, "y": 0.5, "z": -1 } } }
            """;
        // Meant for one call per test: a second would overwrite the field and leave the first
        // scenario undisposed.
        return scenario = new GameScenario(("10b", table)).WithAssignedGroups("10b").Start();
    }

    /// <summary>
    /// Columns: kind of blow, whether the enemy is already dead, the table's lastKillFactor, and
    /// the expected factor, where 0 means that nothing is queued.
    /// </summary>
    public static TheoryData<Enemy.DamageType, bool, float, float> HitStopCases => new()
    {
        { Enemy.DamageType.Impale, false, 3.5f, 0.6f },
        { Enemy.DamageType.Cut, false, 3.5f, 1.2f },
        { Enemy.DamageType.Kill, false, 3.5f, 2f },
        { Enemy.DamageType.Kill, true, 3.5f, 3.5f },
        // The last kill without its own factor uses the kill factor.
        { Enemy.DamageType.Kill, true, 0f, 2f },
        { Enemy.DamageType.Deflect, false, 3.5f, 0f },
        { Enemy.DamageType.Impact, false, 3.5f, 0f },
        { Enemy.DamageType.Unknown, false, 3.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(HitStopCases))]
    public void EachBlowQueuesAHitStopByItsKindAndAppliesItAfterTheDelay(Enemy.DamageType type, bool lastEnemyDead, float lastKillFactor, float factor)
    {
        var game = Start(delay: 0.03f, lastKillFactor: lastKillFactor);
        if (lastEnemyDead)
        {
            // With the scene's enemy dead beforehand, the kill reported below counts as the last
            // one. Killing it here must queue nothing itself, or Assert.Single would find two
            // requests.
            game.Enemy.Kill();
        }

        game.Main.OnHitEnemy(2f, type);
        if (factor == 0f)
        {
            Assert.Empty(game.Main.HitStopRequests);
            return;
        }

        var request = Assert.Single(game.Main.HitStopRequests);
        // The blow's power times its factor: a cut of power 2 queues 2 × 1.2 = 2.4.
        Assert.Equal(2f * factor, request.power);
        Assert.Equal(0.03f, request.timer);

        // 0.03 s is two physics steps of 1/60 s: not due after one, due after two.
        var before = game.Main.HitStopPower;
        game.Host.RunFrame();
        Assert.Equal(before, game.Main.HitStopPower);
        game.Host.RunFrame();
        Assert.Equal(before + 2f * factor, game.Main.HitStopPower, 1e-5f);
        Assert.Empty(game.Main.HitStopRequests);
    }

    [Fact]
    public void WithoutADelayRequestsMadeTogetherAddUpAtTheNextStepAndLaterOnesWait()
    {
        var game = Start();
        game.Main.OnHitEnemy(1f, Enemy.DamageType.Impale);
        game.Main.OnHitEnemy(1f, Enemy.DamageType.Cut);
        // Applies one step by hand, without running a frame: 1 × 0.6 for the impale plus 1 × 1.2
        // for the cut makes 1.8.
        game.Main.ApplyHitStopRequests(1f / 60f);
        Assert.Equal(1.8f, game.Main.HitStopPower, 1e-5f);

        // The enemy still lives, so the plain kill factor 2 applies and 1.8 grows to 3.8; the
        // last-kill factor would give 5.3.
        game.Main.OnHitEnemy(1f, Enemy.DamageType.Kill);
        Assert.Single(game.Main.HitStopRequests);
        game.Host.RunFrame();
        Assert.Equal(3.8f, game.Main.HitStopPower, 1e-5f);
    }

    [Theory]
    [InlineData(0.5f, 1f, -16.0206f)]
    [InlineData(0.1f, 0.5f, -30f)]
    [InlineData(0.5f, 10f, -36.0206f)]
    [InlineData(100f, 1f, 0f)]
    public void CollisionSoundsAreQuieterForSlowAndFarImpacts(float speed, float distance, float decibels)
    {
        // The expected values fit 20·log10(speed) − 10, less 20·log10(distance) beyond one unit,
        // capped at 0 dB. Speed 0.5 at one unit gives −6.02 − 10 = −16.02, and ten units take off
        // another 20. Half a unit is no louder than one: speed 0.1 gives −20 − 10 = −30.
        Assert.Equal(decibels, Main.CollisionSoundVolume(speed, distance), 1e-3f);
    }

    [Theory]
    [InlineData(3, SoundMaterial.Wood, "壁をドンと叩く")]
    [InlineData(3, SoundMaterial.MetalChunk, "ロボットを殴る1")]
    [InlineData(2, SoundMaterial.Wood, null)]
    public void APartStrikingSomethingNearTheCameraSoundsByItsMaterialFromSoundVersionThree(int soundVersion, SoundMaterial material, string? clip)
    {
        var game = Start(soundVersion: soundVersion);
        var camera = game.Main.mainCamera.Transform;

        // A slow knock half a unit from the camera: about −30 dB, still heard once its clip has loaded.
        game.Main.PlayCollisionSound(camera.Position + camera.Forward * 0.5f, 0.1f, 1f, material);
        // Gathers names over all ten frames, since a clip may start only after loading and could
        // be over before the last frame.
        var playing = new System.Collections.Generic.HashSet<string>();
        for (var frame = 0; frame < 10; frame++)
        {
            game.Host.RunFrame();
            playing.UnionWith(game.Main.SoundManager!.Node.GetComponentsInChildren<AudioSource>(true)
                .Where(s => s.IsPlaying && s.clip is not null).Select(s => s.clip!.Name));
        }

        if (clip is null)
        {
            // Other sounds may play, so only the wood clip is required to be absent.
            Assert.DoesNotContain("壁をドンと叩く", playing);
        }
        else
        {
            Assert.Contains(clip, playing);
        }
    }

    [Fact]
    public void TheSimpleCameraRuleStaysAtTheHeadBackingOffAsAnEnemyComesCloseAndNeverZooms()
    {
        var game = Start(cameraVersion: 7);
        var main = game.Main;
        var head = game.Level.Player!.HeadPosition;
        game.Enemy.Transform.Position = head + new Vector3(0f, 0f, 2f);
        var fov = main.mainCamera.fieldOfView;

        main.UpdateCameraGoal();

        // 8 / 2³ = 1 unit back along (0, 0.5, −1).
        var controller = main.cameraController!;
        Assert.True(Vector3.Distance(head + new Vector3(0f, 0.5f, -1f), controller.PositionGoal) < 1e-4f, $"goal {controller.PositionGoal}");
        // The view goal follows the level's enemy centre direction as seen from the head, so the
        // expected rotation is built from the same call.
        var look = VectorMath.LookRotation(game.Level.CalcEnemyCenterDirection(head, main.mainCamera.Transform.Rotation, true));
        Assert.True(VectorMath.Angle(look, controller.RotationGoal) < 0.01f);

        // Half a second of zooming would show in the field of view if this rule had set a
        // different goal.
        main.UpdateCameraZoom(0.5f);
        Assert.Equal(fov, main.mainCamera.fieldOfView);
        Assert.Equal(fov, main.FovGoal);
    }

    [Fact]
    public void TheFramingRuleMovesToTheFramingPoseNearAnEnemyAndZoomsOnALoneLeglessOne()
    {
        var game = Start(cameraVersion: 8);
        var main = game.Main;
        var controller = main.cameraController!;
        // Read before any zoom step changes the camera, because the last assertion needs the
        // starting value.
        var fovDefault = main.mainCamera.fieldOfView;
        var head = game.Level.Player!.HeadPosition;
        var enemy = game.Enemy;
        enemy.hasLeg = false;
        enemy.approxRadius = 0.5f;

        // Far away (40 radii): the camera stays at the head; the zoom makes the target a quarter of the view high.
        enemy.Transform.Position = head + new Vector3(0f, 0f, 20.5f);
        main.UpdateCameraGoal();
        Assert.True(Vector3.Distance(head, controller.PositionGoal) < 0.01f, $"goal {controller.PositionGoal}");
        // At distance 20 a view four radii (2 units) to each side of its middle is 4 high in
        // total, and the target, 1 high, fills a quarter: 2·atan(0.1) is about 11.42°.
        var expected = 2f * MathF.Atan(4f * 0.5f / 20f) * 57.29578f;
        Assert.Equal(expected, main.FovGoal, 1e-3f);

        // The zoom eases towards it at the zoom-in speed.
        var fov = main.mainCamera.fieldOfView;
        main.UpdateCameraZoom(0.1f);
        // One step covers speed × time = 2 × 0.1, a fifth of the remaining gap.
        Assert.Equal(fov + (expected - fov) * 2f * 0.1f, main.mainCamera.fieldOfView, 1e-3f);

        // Touching (the head inside its radius): fully at the framing pose, and no zoom.
        enemy.approxRadius = 5f;
        enemy.Transform.Position = head + new Vector3(0f, 0f, 3f);
        main.UpdateCameraGoal();
        // Computes the expected pose with the controller's own fitting, looking along (0, −0.5,
        // 1), the reverse of the table's proximityVector.
        controller.FitByMoveCalcOnly(out var fit, out _, new Vector3(0f, -0.5f, 1f), 0.05f, 0.15f, 0.05f, 0.05f, FramedPoints(game));
        Assert.True(Vector3.Distance(fit, controller.PositionGoal) < 1e-3f);
        Assert.Equal(fovDefault, main.FovGoal);
    }

    [Fact]
    public void WithOnlyOptionalEnemiesTheFramingGoalsStayAndTheZoomReturnsToTheDefault()
    {
        var game = Start(cameraVersion: 8);
        var main = game.Main;
        var controller = main.cameraController!;
        // Recognisable goals set beforehand, so that an update which wrote anything would show.
        controller.SetGoals(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        // Marks the level's enemy as optional, which leaves nobody for the camera to frame.
        game.Enemy.optional = true;

        main.UpdateCameraGoal();

        Assert.Equal(new Vector3(1f, 2f, 3f), controller.PositionGoal);
        Assert.Equal(main.mainCamera.fieldOfView, main.FovGoal);
    }

    /// <summary>
    /// Collects the points the framing has to keep in view: the player's parts first, then the
    /// enemies', appended to one list.
    /// </summary>
    private static Vector3[] FramedPoints(GameScenario game)
    {
        var points = new System.Collections.Generic.List<Vector3>();
        game.Level.Player!.CollectPartPoints(points);
        game.Level.CollectEnemyPartPoints(points);
        return points.ToArray();
    }
}
