using System;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>Aiming as a player does it, through the mouse: what throws, how many, and what each throw aims at.</summary>
public sealed class AimingScenarioTests
{
    /// <summary>
    /// Left and Right share a height and lie 240 pixels apart, so a drag between them at 12 pixels
    /// a frame is 20 moves after the press, 21 frames in all.
    /// </summary>
    private static readonly Vector2 Left = new(150f, 520f);
    private static readonly Vector2 Right = new(390f, 520f);

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void ATapDoesNotThrowAndSaysSoFromSoundVersionThree(int soundVersion, bool cancelHeard)
    {
        // The curve threshold stays at its default of 0 here; only the sound version differs
        // between the two cases.
        using var run = new AimScenario(soundVersion: soundVersion);

        run.Frame(Left, down: true);
        run.RunFrames(5);
        run.Release(Left);
        // A clip counts as heard only if it is playing at the end of a frame the scenario ran, so
        // a few frames follow the release.
        run.RunFrames(5);

        Assert.Empty(run.Player.GetBullets());
        Assert.False(run.Main.AimLine.Shown);
        Assert.Equal(cancelHeard, run.SoundsHeard.Contains("キャンセル4"));
        Assert.Equal(cancelHeard, run.SoundsHeard.Contains("決定ボタンを押す9"));
    }

    /// <summary>
    /// Press and release in one frame still reach the aiming as a press and then a release: a tap
    /// gives the press and cancel sounds, and a flick from one point to another throws one blade.
    /// </summary>
    [Fact]
    public void PressAndReleaseWithinOneFrameReachTheAimingAsAPressAndARelease()
    {
        using var run = new AimScenario(curveThreshold: 6000f);

        run.FrameWith((Left, true), (Left, false));
        run.RunFrames(3);
        Assert.Empty(run.Player.GetBullets());
        Assert.Contains("決定ボタンを押す9", run.SoundsHeard);
        Assert.Contains("キャンセル4", run.SoundsHeard);

        run.FrameWith((Left, true), (Right, true), (Right, false));
        run.RunFrames(3);
        var bullet = (Bullet)Assert.Single(run.Player.GetBullets());
        Assert.False(run.Main.AimLine.Shown);

        // It flew along the flick, from its press to its release.
        var target = run.ScreenOf(bullet.GetTargetPoint());
        Assert.InRange(target.X, Left.X, Right.X);
    }

    [Fact]
    public void AStraightSwipeShowsTheLineAndThrowsOnceOnRelease()
    {
        // With this threshold a bend would throw early, so the single blade below also shows that
        // a straight drag is not taken for a bend.
        using var run = new AimScenario(curveThreshold: 2000f);

        run.Drag(12f, Left, Right);
        var line = run.Main.AimLine;
        Assert.True(line.Shown);
        // The "is var" pattern matches whatever the value is; it only names the screen point so
        // that it can be widened to three components.
        VectorAssert.Close(run.ScreenOf(line.Start) is var s ? new Vector3(s, 0f) : default, new Vector3(Left, 0f), 0.5f);
        VectorAssert.Close(new Vector3(run.ScreenOf(line.End), 0f), new Vector3(Right, 0f), 0.5f);
        Assert.Equal(new[] { line.Start, line.End }, run.Main.lineRenderer!.points);
        Assert.Empty(run.Player.GetBullets());

        // As wide as a hundredth of the near plane's width on this portrait screen.
        var camera = run.Camera;
        // Twice the tangent of half the field of view times the near distance is the near plane's
        // height; the aspect turns that into its width, and lineWidth takes the share of it.
        var expectedWidth = 2f * MathF.Tan(camera.fieldOfView * 0.5f * VectorMath.Deg2Rad) * camera.nearClipPlane * camera.Aspect * run.Main.lineWidth;
        Assert.True(camera.Aspect < 1f);
        Assert.Equal(expectedWidth, run.Main.lineRenderer.startWidth, 6);
        Assert.Equal(expectedWidth, run.Main.lineRenderer.endWidth, 6);

        run.Release(Right);

        Assert.Single(run.Player.GetBullets());
        Assert.False(run.Main.AimLine.Shown);
        Assert.Empty(run.Main.lineRenderer.points);
        run.RunFrames(3);
        Assert.Contains("ナイフを投げる", run.SoundsHeard);
    }

    [Theory]
    [InlineData(2000f, 2)]
    [InlineData(0f, 1)]
    public void AVSwipeThrowsAtTheBendAndOnReleaseWhenTheTableAllowsCurves(float threshold, int throws)
    {
        // Either leg of the V is about 233 pixels long, which is 12 moves at 20 pixels a frame.
        using var run = new AimScenario(curveThreshold: threshold);
        var bend = new Vector2(270f, 720f);

        run.Drag(20f, Left, bend);
        Assert.Empty(run.Player.GetBullets());
        run.MoveOn(20f, bend, Right);
        // Counted before the release, which adds a throw of its own: one blade is expected here
        // with threshold 2000 and none with 0.
        var atBend = run.Player.GetBullets().Count;
        run.Release(Right);

        Assert.Equal(throws - 1, atBend);
        Assert.Equal(throws, run.Player.GetBullets().Count);
        if (throws == 2)
        {
            // The first segment ran from the press to the bend, the second from the bend to the release.
            var first = (Bullet)run.Player.GetBullets()[0];
            // Relies on GetBullets listing blades in the order they were thrown.
            var second = (Bullet)run.Player.GetBullets()[1];
            Assert.True(run.ScreenOf(first.GetTargetPoint()).X < bend.X, "the first throw aimed past the bend");
            Assert.True(run.ScreenOf(second.GetTargetPoint()).X > bend.X, "the second throw aimed before the bend");
        }
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void FromDrawingEffectVersionThreeEveryStepOfADragLeavesADotAtTheFinger(int drawingEffectVersion, bool dots)
    {
        using var run = new AimScenario(drawingEffectVersion: drawingEffectVersion);
        var particles = run.Main.particleRenderer!;
        var steps = run.Main.SimulatedSteps;

        run.Drag(12f, Left, Right);

        // Dots are compared with simulated steps and not with frames, as a frame need not run
        // exactly one step.
        var dragged = run.Main.SimulatedSteps - steps;
        // Without a lower bound, a drag that simulated nothing would satisfy the next check with
        // zero dots.
        Assert.True(dragged > 10);
        Assert.Equal(dots ? dragged : 0, particles.NextIndex);
        if (dots)
        {
            // NextIndex is the slot the next dot will take, so the newest dot sits one before it.
            var last = particles.NextIndex - 1;
            Assert.Equal(new Color32(4, 32, 191, 255), particles.Colors[last]);

            // The dot drifts off at up to half a unit per second; the particle step may already have moved it.
            Assert.True(Vector3.Distance(particles.Positions[last], run.Main.AimLine.End) < 0.05f);
            Assert.True(particles.Radii[last] <= 0.001f);
        }
    }

    /// <summary>
    /// Older levels freeze a drag once the level is cleared: the line keeps its two points and a
    /// release still throws along them; newer ones go on aiming.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void ADragHeldWhileTheLevelIsClearedStillThrowsOnceOnRelease(int controlVersion)
    {
        using var run = new AimScenario(controlVersion: controlVersion, members: AimScenario.Enemy("Foe", new Vector3(0f, 0f, 9f)));
        var middle = (Left + Right) / 2f;
        run.Drag(12f, Left, middle);
        // Taken before the level is cleared, as the reference for whether the line's end moves
        // afterwards.
        var before = run.Main.AimLine;

        run.Level.ForceClear();
        run.MoveOn(12f, middle, Right);

        var frozen = controlVersion <= 11;
        var line = run.Main.AimLine;
        Assert.True(line.Shown);
        // Checks both directions: up to version 11 the end must stay at the middle of the swipe,
        // and from 12 it must have followed the pointer to Right.
        Assert.Equal(frozen, line.End == before.End);
        run.Release(Right);
        var bullet = Assert.Single(run.Player.GetBullets());

        // A new press on the cleared level draws nothing and throws nothing on older levels.
        run.Drag(12f, Right, Left);
        Assert.Equal(!frozen, run.Main.AimLine.Shown);
        run.Release(Left);
        // The first release threw one blade in both cases; the second swipe adds another only
        // where aiming goes on.
        Assert.Equal(frozen ? 1 : 2, run.Player.GetBullets().Count);
        Assert.Same(bullet, run.Player.GetBullets()[0]);
    }

    /// <summary>
    /// At one frame a second the bend check would look back 109 steps of 1/120 s twice over, more
    /// than the pointer history holds; the drag goes on, the world with it, and the release throws.
    /// </summary>
    [Fact]
    public void AFrameRateFarBelowThePhysicsRateStillAimsAndThrows()
    {
        using var run = new AimScenario(curveThreshold: 2000f);
        // Changed only after the scenario is built, so the frames that lead up to the first level
        // run at the normal rates.
        Time.TargetFrameRate = 1;
        Time.FixedDeltaTime = 1f / 120f;
        var steps = run.Main.SimulatedSteps;

        run.Drag(12f, Left, Right);

        // The drag is 21 frames, so more than 20 steps means at least one step per frame on
        // average.
        Assert.True(run.Main.SimulatedSteps - steps > 20, "the world stopped while the finger dragged");
        run.Release(Right);
        Assert.Single(run.Player.GetBullets());
    }

    [Fact]
    public void ASwipeAcrossAnOptionalEnemyInFrontOfARealOneTargetsTheRealOne()
    {
        // The decoy stands on the line of sight to the real enemy's body, nearer to the camera.
        using var run = new AimScenario(curveThreshold: 0f, members: new[]
        {
            AimScenario.Enemy("Real", new Vector3(0f, 0f, 7f)),
            AimScenario.Enemy("Decoy", new Vector3(0f, 0f, 5f), optional: true),
        });
        var real = run.Level.Enemies.Cast<Enemy>().Single(e => e.Name == "Real");
        var decoy = run.Level.Enemies.Cast<Enemy>().Single(e => e.Name == "Decoy");
        Assert.True(decoy.Optional && !real.Optional);
        // The real enemy's body as seen on screen; the swipe below is centred on it and reaches 60
        // pixels to either side.
        var through = run.ScreenOf(real.hips!.WorldCenterOfMass);

        // The swipe's middle really does pass the decoy first.
        var eye = run.Camera.Transform.Position;
        var hits = new System.Collections.Generic.List<PhysicsHit>();
        // Sweeps a thin sphere from the camera to the real enemy's body. If the decoy were not in
        // the way, the targeting check would pass without proving anything.
        PhysicsWorld.Current.SweepSphere(eye, 0.05f, real.hips.WorldCenterOfMass - eye, 1000f, hits);
        // Colliders that belong to no enemy, such as the stage, give null and are dropped; First
        // then depends on the hits being listed nearest first.
        var owners = hits.Select(h => Main.GetOwner<Enemy>(h.Collider.Node)).Where(e => e is not null).ToList();
        Assert.Same(decoy, owners.First());
        Assert.Contains(real, owners);

        run.Drag(12f, through - new Vector2(60f, 0f), through + new Vector2(60f, 0f));
        run.Release(through + new Vector2(60f, 0f));

        var bullet = (Bullet)Assert.Single(run.Player.GetBullets());
        Assert.NotNull(bullet.Target);
        Assert.Same(real, bullet.Target!.Owner);
        // The aim point must also lie beyond the decoy, so a correct target paired with a point on
        // the decoy's surface would fail.
        Assert.True(Vector3.Distance(run.Camera.Transform.Position, bullet.GetTargetPoint()) > Vector3.Distance(run.Camera.Transform.Position, decoy.hips!.WorldCenterOfMass));
    }

    [Fact]
    public void ASwipeThatHitsOnlyAWallHomesOnTheWallPoint()
    {
        using var run = new AimScenario(members: """
            { "name": "Wall", "layer": 3, "position": { "x": 0, "y": 1.5, "z": 6 }, "components": [ { "type": "BoxCollider", "size": { "x": 6, "y": 3, "z": 0.4 } }, { "type": "Unbreakable" } ] }
            """);
        // The wall is centred at z = 6 and 0.4 thick, so the face towards the thrower is at 6 −
        // 0.2 = 5.8.
        var middle = run.ScreenOf(new Vector3(0f, 1.5f, 5.8f));

        run.Drag(12f, middle - new Vector2(80f, 0f), middle + new Vector2(80f, 0f));
        run.Release(middle + new Vector2(80f, 0f));

        var bullet = (Bullet)Assert.Single(run.Player.GetBullets());
        Assert.Null(bullet.Target);
        var aim = bullet.GetTargetPoint();
        Assert.Equal(5.8f, aim.Z, 2);
        // The wall is 3 high around y = 1.5 and so spans 0 to 3.
        Assert.InRange(aim.Y, 0f, 3f);

        // The cursor marks the point while the blade homes on it.
        run.RunFrames(1);
        var cursor = run.Main.targetCursor!;
        Assert.True(cursor.ActiveSelf);
        var cursorScreen = cursor.GetComponent<RectTransform>()!.GetScreenRect().Center;
        Assert.True(Vector2.Distance(run.ScreenOf(aim), cursorScreen) < 1f, $"the cursor is at {cursorScreen}, the aim point at {run.ScreenOf(aim)}");

        // With no target the point is fixed in the world; the blade flies to it and glances off the wall.
        var closest = float.MaxValue;
        // Stops as soon as the blade leaves the targeting state, with 60 frames as the limit. The
        // distance is taken after each frame, so the frame of the impact is included.
        for (var i = 0; i < 60 && bullet.CurrentState == Bullet.State.Targeting; i++)
        {
            run.RunFrames(1);
            closest = MathF.Min(closest, Vector3.Distance(bullet.Position, aim));
        }

        Assert.Equal(aim, bullet.GetTargetPoint());
        // Positions are sampled once a frame, so the nearest sample can fall short of the point
        // itself.
        Assert.True(closest < 0.3f, $"the blade came no closer than {closest} to the wall point");
        Assert.Equal(Bullet.State.Deflected, bullet.CurrentState);
        // Gives the glancing sound and the hiding of the cursor two frames to take effect.
        run.RunFrames(2);
        Assert.Contains("刀で打ち合う3", run.SoundsHeard);
        Assert.False(cursor.ActiveSelf);
    }
}

/// <summary>
/// Longer runs with blades hitting a wall: what remains after many throws, and what a frame of
/// aiming allocates.
/// </summary>
public sealed class ThrowingScenarioTests
{
    /// <summary>
    /// The near face is at z = 7 − 0.2 = 6.8, and the wall spans x from −3 to 3.
    /// </summary>
    private const string Wall = """
        { "name": "Wall", "layer": 3, "position": { "x": 0, "y": 1.5, "z": 7 }, "components": [ { "type": "BoxCollider", "size": { "x": 6, "y": 3, "z": 0.4 } }, { "type": "Unbreakable" } ] }
        """;

    [Fact]
    public void TwentySwipesLaterTheThrowerStandsWhereItWasAndEveryBladeIsGone()
    {
        using var run = new AimScenario(members: Wall);
        var player = run.Player;
        var headStart = player.head.Rotation;
        var thrown = new System.Collections.Generic.List<BulletBase>();
        for (var i = 0; i < 20; i++)
        {
            // The height cycles through 420, 480, 540, 600 and 660 while the direction alternates,
            // so the pattern repeats after ten swipes. For i = 7 the swipe runs from (420, 540) to
            // (120, 580).
            var y = 420f + i % 5 * 60f;
            var from = new Vector2(i % 2 == 0 ? 120f : 420f, y);
            var to = new Vector2(i % 2 == 0 ? 420f : 120f, y + 40f);
            run.Drag(30f, from, to);
            run.Release(to);
            // Taken straight after the release, while the new blade is the last in the list and
            // cannot yet have been removed by later frames.
            thrown.Add(player.GetBullets()[^1]);
        }

        // Had a swipe thrown nothing, the last blade in the list would have been an earlier one
        // again, and the distinct count would fall below 20.
        Assert.Equal(20, thrown.Distinct().Count());
        run.RunFrames(600);

        Assert.Empty(player.GetBullets());
        Assert.All(thrown, b => Assert.True(b.GameObject.IsDestroyed));
        Assert.True(player.Alive);
        var drift = Vector3.Distance(player.hips.Position, player.BasePosition);
        // Compares only the head's up axis at the start and now, so a turn about that axis does
        // not count as tilt.
        var headTilt = VectorMath.Angle(Vector3.Transform(Vector3.UnitY, headStart), player.head.Transform.Up);
        Assert.True(drift < 0.02f, $"the hips ended {drift} from where they started");
        Assert.True(headTilt < 3f, $"the head ended tilted {headTilt}°");
    }

    [Fact]
    public void OnceWarmAStepOfAimingWithBladesInFlightAllocatesNothing()
    {
        using var run = new AimScenario(members: Wall);
        var from = new Vector2(120f, 500f);
        var to = new Vector2(420f, 540f);

        // Two blades in the air while a third swipe is being dragged; the first round warms the pools.
        for (var round = 0; round < 2; round++)
        {
            run.Drag(30f, from, to);
            run.Release(to);
            run.Drag(30f, to, from);
            run.Release(from);
            run.Drag(30f, from, to);
            // Makes sure both blades are still flying when measuring begins; it also fails if the
            // previous round left any behind.
            Assert.Equal(2, run.Player.GetBullets().Count);
            var allocated = 0L;
            for (var frame = 1; frame <= 30; frame++)
            {
                // MeasureFrame runs the host directly and skips the scenario's sound gathering,
                // whose own allocations would otherwise be counted. The pointer keeps moving 2
                // pixels a frame, so the drag is live throughout.
                allocated += run.MeasureFrame(to + new Vector2(0f, 2f * frame), down: true);
            }

            // Lets go exactly where the 30th measured frame left the pointer, 60 pixels up, so the
            // release adds no jump.
            run.Release(to + new Vector2(0f, 60f));
            // Lets this round's three blades finish, so that the next round starts with none in
            // the air.
            run.RunFrames(200);
            if (round == 1)
            {
                // Only the second round is held to zero; the first may allocate while buffers and
                // pools fill.
                Assert.Equal(0, allocated);
            }
        }
    }
}
