/*
 * Drives a camera controller through a small physics world and checks how its body follows goals,
 * meets obstacles and frames points. The constructor builds the camera, the body with its two
 * spheres and the controller, and starts the controller once everything is assigned. Most tests
 * set a goal, then step with Simulate, which runs the controller before the world; the camera's
 * own node takes the body's pose in ManualUpdate or Converge. Tests that need an exact
 * acceleration or a pure calculation call the controller directly instead.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Physics;

/// <summary>
/// The camera body in a world of its own: a weightless rigid body with a small solid sphere and a
/// larger proximity trigger, the rendering camera on a node of its own that follows the body.
/// </summary>
public sealed class PhysicCameraControllerTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly PhysicCameraController controller;
    private readonly Camera camera;
    private readonly SphereCollider solid;

    /// <summary>
    /// The references and settings are assigned before ManualStart, which already takes its goal
    /// from the camera's pose.
    /// </summary>
    public PhysicCameraControllerTests()
    {
        var cameraNode = new Node("Main Camera");
        cameraNode.Transform.SetPositionAndRotation(new Vector3(0f, 2f, -5f), Quaternion.Identity);
        camera = cameraNode.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        // A square target makes the view equally wide and high, which the 90° framing cases rely
        // on.
        camera.TargetWidth = 1000;
        camera.TargetHeight = 1000;

        var rig = new Node("Camera Rig");
        // The body starts exactly at the camera, so the initial goal carries no position error.
        rig.Transform.Position = cameraNode.Transform.Position;
        var body = rig.AddComponent<RigidBody>();
        body.useGravity = false;
        solid = rig.AddComponent<SphereCollider>();
        solid.radius = 0.2f;
        var proximity = rig.AddComponent<SphereCollider>();
        proximity.radius = 1f;
        proximity.isTrigger = true;

        controller = rig.AddComponent<PhysicCameraController>();
        controller.rigidBody = body;
        controller.camera = camera;
        controller.collider = solid;
        controller.proximityCollider = proximity;
        controller.positionPid = new PidSettings(40f, 0f, 10f);
        controller.rotationPid = new PidSettings(40f, 0f, 10f);
        controller.ManualStart();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void StartAimsAtTheCameraPoseAndConvergeLeavesTheBodyAtRestThere()
    {
        Assert.Equal(camera.Transform.Position, controller.PositionGoal);
        // This is 20π radians per second, ten turns a second.
        Assert.Equal(62.831856f, controller.RigidBody.MaxAngularVelocity);

        var goal = new Vector3(1f, 3f, -2f);
        var turn = VectorMath.Euler(20f, 30f, 0f);
        // Gives Converge a motion to cancel; a body already at rest would not show that the
        // velocity is cleared.
        controller.RigidBody.Velocity = new Vector3(5f, 0f, 0f);
        controller.SetGoals(goal, turn);
        controller.Converge();

        Assert.Equal(Vector3.Zero, controller.RigidBody.Velocity);
        Assert.Equal(goal, controller.RigidBody.Position);
        Assert.Equal(goal, camera.Transform.Position);

        // At the goal after a reset: no error, no derivative kick, so the body stays put.
        for (var i = 0; i < 30; i++)
        {
            Simulate();
        }

        Assert.True(Vector3.Distance(goal, controller.RigidBody.Position) < 1e-4f);
        Assert.True(VectorMath.Angle(turn, controller.RigidBody.Rotation) < 0.01f);
    }

    [Fact]
    public void TheBodyFollowsItsGoalAndTheCameraTakesItsPoseEachFrame()
    {
        var goal = new Vector3(2f, 3f, -4f);
        var turn = VectorMath.Euler(0f, 40f, 0f);
        controller.SetGoals(goal, turn);
        // 240 steps of 1/60 s are four seconds for the body to settle.
        for (var i = 0; i < 240; i++)
        {
            Simulate();
        }

        // The steps move only the body; the camera has to be brought along before its pose is
        // checked.
        controller.ManualUpdate();
        Assert.True(Vector3.Distance(goal, camera.Transform.Position) < 0.05f, $"camera at {camera.Transform.Position}");
        Assert.True(VectorMath.Angle(turn, camera.Transform.Rotation) < 1f);
    }

    [Fact]
    public void AGoalIntoATouchedWallIsNotFollowedAlongItsNormalButAGoalAwayIs()
    {
        // A wall whose face is just behind the body (toward −z): the body rests against it.
        var wall = new Node("Wall");
        // The box is 1 deep, so its face is at −5.7 + 0.5 = −5.2, just the solid sphere's radius
        // of 0.2 behind the body at z = −5.
        wall.Transform.Position = new Vector3(0f, 2f, -5.7f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        controller.SetGoals(controller.RigidBody.Position, Quaternion.Identity);
        controller.Converge();

        // Into the wall and sideways along it.
        controller.SetGoals(controller.RigidBody.Position + new Vector3(1f, 0f, -3f), Quaternion.Identity);
        // Collected over all steps, because contact need not be reported on the last one.
        var touched = false;
        var start = controller.RigidBody.Position;
        for (var i = 0; i < 60; i++)
        {
            Simulate();
            touched |= controller.Colliding;
        }

        var moved = controller.RigidBody.Position - start;
        Assert.True(touched);
        // Both limits matter: X shows that the sideways part of the goal still works, and Z that
        // the 3 units into the wall are not followed, with 0.05 allowed for settling.
        Assert.True(moved.X > 0.5f, $"moved {moved}");
        Assert.True(moved.Z > -0.05f, $"moved {moved}");

        // The goal is 2 units off the wall from wherever the body ended up, so the controller must
        // let go of the contact and cover at least 1.9 of them in three seconds.
        controller.SetGoals(controller.RigidBody.Position + new Vector3(0f, 0f, 2f), Quaternion.Identity);
        start = controller.RigidBody.Position;
        for (var i = 0; i < 180; i++)
        {
            Simulate();
        }

        Assert.True(controller.RigidBody.Position.Z - start.Z > 1.9f);
    }

    /// <summary>
    /// The target comes first, then the expected point. In the second row the wall's near face at z
    /// = −0.5, less 0.2 and 0.05, gives −0.75; in the third the floor's top at 0.5 plus 0.25 gives
    /// 0.75. The first row meets nothing and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, -5f, 3f, 2f, -5f)]
    [InlineData(0f, 2f, 5f, 0f, 2f, -0.75f)]
    [InlineData(0f, -3f, -5f, 0f, 0.75f, -5f)]
    public void AGoalBeyondSceneryComesToRestInFrontOfItAndAClearOneStays(float x, float y, float z, float ex, float ey, float ez)
    {
        // A wall across the way ahead (faces at z = ±0.5) and a floor below (top at y = 0.5); the
        // sweep starts inside the body's own sphere, which is no obstacle. It stops the sphere
        // (0.2) and a margin (0.05) short of what it meets.
        var wall = new Node("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        var floor = new Node("Floor");
        floor.Transform.Position = new Vector3(0f, 0f, -5f);
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 4f);
        var from = controller.RigidBody.Position;
        var clear = controller.ClearPoint(from, new Vector3(x, y, z));

        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), clear) < 0.01f, $"expected ({ex}, {ey}, {ez}), got {clear}");
    }

    [Fact]
    public void ADrivenBodyDropsItsColliderAndTakesItBackOnceCalm()
    {
        // Without the derivative part the acceleration is just kp times the error, which makes the
        // thresholds easy to hit.
        controller.positionPid.kd = 0f;

        // kp 600 with a unit error is a control acceleration of exactly 600.
        controller.positionPid.kp = 600f;
        controller.SetGoals(controller.RigidBody.Position + Vector3.UnitX, Quaternion.Identity);
        // Only the controller runs here, never the world, so the body does not move and the error
        // stays 1 for all three gains.
        controller.ManualFixedUpdate(Step);
        Assert.False(solid.Enabled);
        Assert.Contains("Disable collider 600", log.Infos);

        // Still above the switch-on threshold: it stays off.
        controller.positionPid.kp = 300f;
        controller.ManualFixedUpdate(Step);
        Assert.False(solid.Enabled);

        // The collider stays off at 300 and returns at 200, so the switch-on limit lies between
        // them, apart from the switch-off limit. The gap keeps the collider from flickering near a
        // single limit.
        controller.positionPid.kp = 200f;
        controller.ManualFixedUpdate(Step);
        Assert.True(solid.Enabled);
        Assert.Contains("Re-Enabled collider 200", log.Infos);
    }

    public static TheoryData<bool, string> ProximityCases => new()
    {
        { false, "box" },
        { true, "triangle mesh" },
    };

    [Theory]
    [MemberData(nameof(ProximityCases))]
    public void ANearbyColliderPushesAwayAndATriangleMeshPushesStraightUp(bool triangleMesh, string what)
    {
        var obstacle = new Node("Obstacle " + what);
        // The box's near face is at x = 0.6 and the quad lies at x = 0.7: inside the proximity
        // sphere of radius 1 but clear of the solid one of 0.2, so nothing but the trigger can
        // react.
        obstacle.Transform.Position = new Vector3(0.7f, 2f, -5f);
        if (triangleMesh)
        {
            var mesh = new Mesh("Quad");
            mesh.Vertices = new[] { new Vector3(0f, -1f, -1f), new Vector3(0f, 1f, -1f), new Vector3(0f, 1f, 1f), new Vector3(0f, -1f, 1f) };
            mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
            obstacle.AddComponent<MeshCollider>().Mesh = mesh;
        }
        else
        {
            obstacle.AddComponent<BoxCollider>().size = new Vector3(0.2f, 2f, 2f);
        }

        controller.proximityAvoidance = 1f;
        controller.positionPid.kp = 0f;
        controller.positionPid.kd = 0f;
        // Sensing is collected over a few steps, as the trigger is only noticed while the world is
        // simulated.
        var sensed = false;
        for (var i = 0; i < 3; i++)
        {
            // Nothing steers; only the push, seen through the position target, counts.
            PhysicsWorld.Current.Simulate(Step);
            sensed |= controller.NearCollision;
        }

        Assert.True(sensed);
        var push = ProximityPush();
        if (triangleMesh)
        {
            // The quad stands upright beside the body, so a push away from its surface would run
            // along x; exactly zero there shows that the direction is straight up instead.
            Assert.Equal(0f, push.X);
            Assert.True(push.Y > 0f);
        }
        else
        {
            // The box is on the +x side at the body's own height, so away from it means −x with no
            // vertical part.
            Assert.True(push.X < 0f && MathF.Abs(push.Y) < 1e-5f, $"push {push}");
        }
    }

    /// <summary>
    /// With a 90° view the half-width equals the distance, so points at x = ±1 need a distance of
    /// 1, which puts the camera at z = −1.
    /// </summary>
    public static TheoryData<Vector3[], Vector3> FramingCases => new()
    {
        // No points: the camera stays where it is.
        { Array.Empty<Vector3>(), new Vector3(0f, 2f, -5f) },
        // Two points on the horizontal axis, 2 apart, 90° view: 1 unit back puts them on the edges.
        { new[] { new Vector3(-1f, 2f, 0f), new Vector3(1f, 2f, 0f) }, new Vector3(0f, 2f, -1f) },
    };

    [Theory]
    [MemberData(nameof(FramingCases))]
    public void FramingWithoutMarginsPutsTheOuterPointsOnTheViewEdges(Vector3[] points, Vector3 expected)
    {
        camera.fieldOfView = 90f;
        controller.FitByMoveCalcOnly(out var position, out var rotation, Vector3.UnitZ, 0f, 0f, 0f, 0f, points);

        VectorClose(expected, position);
        Assert.True(VectorMath.Angle(Quaternion.Identity, rotation) < 0.01f);

        // The goals are only stored by the storing form.
        Assert.Equal(camera.Transform.Position, controller.PositionGoal);
        controller.FitByMove(Vector3.UnitZ, 0f, 0f, 0f, 0f, points);
        VectorClose(expected, controller.PositionGoal);
    }

    [Fact]
    public void FramedPointsLieInsideTheMarginsAndTheTightestOnesOnThem()
    {
        camera.fieldOfView = 50f;
        // A portrait target gives the two directions different view widths, so mixing them up
        // would break the margins.
        camera.TargetWidth = 540;
        camera.TargetHeight = 960;
        var points = new List<Vector3> { new(-1.5f, 0.2f, 6f), new(1f, 1.8f, 8f), new(0.3f, 0.4f, 4f), new(0.5f, -0.3f, 7f) };
        var forward = Vector3.Normalize(new Vector3(0.2f, -0.4f, 1f));
        // The second margin is the bottom one; it alone differs, so swapping it with another would
        // show in the limits below.
        controller.FitByMoveCalcOnly(out var position, out var rotation, forward, 0.05f, 0.15f, 0.05f, 0.05f, points);

        // The calculation only returns a pose, so the camera is placed there by hand before the
        // points are projected.
        camera.Transform.SetPositionAndRotation(position, rotation);
        // The minima start at 1 and the maxima at 0, the opposite edges of the screen, so that any
        // point inside replaces them.
        var left = 1f;
        var right = 0f;
        var bottom = 1f;
        var top = 0f;
        foreach (var p in points)
        {
            var screen = camera.WorldToScreenPoint(p);
            // Divided by the pixel size, positions become fractions of the screen, the unit the
            // margins are given in.
            var x = screen.X / camera.PixelWidth;
            var y = screen.Y / camera.PixelHeight;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }

        // The horizontal or the vertical pair is tight (the camera backs off for the tighter one);
        // the other pair is centred within its margins.
        var horizontalTight = MathF.Abs(left - 0.05f) < 1e-3f && MathF.Abs(right - 0.95f) < 1e-3f;
        // The bottom margin of 0.15 and the top one of 0.05 leave the band from 0.15 to 0.95.
        var verticalTight = MathF.Abs(bottom - 0.15f) < 1e-3f && MathF.Abs(top - 0.95f) < 1e-3f;
        Assert.True(horizontalTight || verticalTight, $"x {left}…{right}, y {bottom}…{top}");
        Assert.True(left >= 0.05f - 1e-3f && right <= 0.95f + 1e-3f && bottom >= 0.15f - 1e-3f && top <= 0.95f + 1e-3f);
    }

    [Fact]
    public void AControllerOutputThatIsNotANumberResetsItAndAppliesNothing()
    {
        // One bad component is enough: the whole velocity must stay zero, not just its X.
        controller.SetGoals(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity);
        controller.ManualFixedUpdate(Step);
        PhysicsWorld.Current.Simulate(Step);
        Assert.Equal(Vector3.Zero, controller.RigidBody.Velocity);

        // The next sane goal is followed by a fresh controller.
        controller.SetGoals(controller.RigidBody.Position + Vector3.UnitY, Quaternion.Identity);
        Simulate();
        // A comparison with NaN is false, so this also fails if anything of the bad goal lingered
        // in the controller.
        Assert.True(controller.RigidBody.Velocity.Y > 0f);
    }

    /// <summary>
    /// The controller goes first so that what it applies is integrated in the same step; the other
    /// order would delay every response by one step.
    /// </summary>
    private void Simulate()
    {
        controller.ManualFixedUpdate(Step);
        PhysicsWorld.Current.Simulate(Step);
    }

    /// <summary>The push shows as the acceleration a pure-proportional controller makes at the goal.</summary>
    private Vector3 ProximityPush()
    {
        // Overwrites the gains for the rest of the test. With the goal at the body itself the
        // proportional part adds nothing, so what remains comes from the avoidance.
        controller.positionPid.kp = 1f;
        controller.positionPid.ki = 0f;
        controller.positionPid.kd = 0f;
        controller.SetGoals(controller.RigidBody.Position, Quaternion.Identity);
        var before = controller.RigidBody.Velocity;
        controller.ManualFixedUpdate(Step);
        PhysicsWorld.Current.Simulate(Step);
        // This is the velocity gained in one step of 1/60 s, not the acceleration itself; callers
        // look only at signs and at components near zero.
        return controller.RigidBody.Velocity - before;
    }

    /// <summary>
    /// Compares by distance, so the 1e-4 limits the combined error of the three components.
    /// </summary>
    private static void VectorClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
