/*
 * Checks how a rigid body answers contact, forces, torques, hand-made moves and bad input by
 * stepping a real physics world and reading the results back. The test methods build their bodies
 * from nodes, mostly through PhysicsScene, and advance them with PhysicsScene.Run, sixty steps to
 * the simulated second. They compare the outcome with values worked out by hand from mass, inertia
 * and step length. xUnit makes a new instance of the class for each case, so the host field starts
 * before a test builds its first node and Dispose ends it afterwards, keeping cases apart.
 */
using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class RigidBodyTests : IDisposable
{
    /// <summary>
    /// Expected speeds are written in terms of the same step that PhysicsScene.Run uses, so both
    /// change together.
    /// </summary>
    private const float Dt = PhysicsScene.Step;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void SphereDroppedOnStaticBoxComesToRestOnIt()
    {
        PhysicsScene.Floor();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 3f, 0f));

        PhysicsScene.Run(240);

        // The floor's top is at y = 0 and the radius is 0.5, so the centre should rest at 0.5; the
        // range leaves 2 cm for sinking in and 1 cm above.
        var position = ball.Transform.Position;
        Assert.InRange(position.Y, 0.48f, 0.51f);
        Assert.InRange(MathF.Abs(position.X) + MathF.Abs(position.Z), 0f, 0.05f);
        Assert.True(ball.Velocity.Length() < 0.02f, $"still moving at {ball.Velocity}");
        // The only collider is centred on the node, so the centre of mass and the node's origin
        // must coincide.
        Assert.Equal(ball.WorldCenterOfMass, position);
    }

    /// <summary>
    /// Picks both the call that pushes the body and the velocity that is read back.
    /// </summary>
    public enum Kind
    {
        Linear,
        Angular,
    }

    // A sphere of mass 2 and radius 0.5 has the inertia 2/5 m r² = 0.2 about every axis.
    [Theory]
    [InlineData(Kind.Linear, ForceMode.Force, 6f * Dt / 2f, false)]
    [InlineData(Kind.Linear, ForceMode.Acceleration, 6f * Dt, false)]
    [InlineData(Kind.Linear, ForceMode.Impulse, 6f / 2f, true)]
    [InlineData(Kind.Linear, ForceMode.VelocityChange, 6f, true)]
    [InlineData(Kind.Angular, ForceMode.Force, 6f * Dt / 0.2f, false)]
    [InlineData(Kind.Angular, ForceMode.Acceleration, 6f * Dt, false)]
    [InlineData(Kind.Angular, ForceMode.Impulse, 6f / 0.2f, true)]
    [InlineData(Kind.Angular, ForceMode.VelocityChange, 6f, true)]
    public void ForceModesChangeTheVelocityOfABodyOfMassTwoAsTheirNamesSay(Kind kind, ForceMode mode, float expected, bool atOnce)
    {
        var body = PhysicsScene.Sphere(Vector3.Zero, radius: 0.5f, mass: 2f);
        body.UseGravity = false;
        // Damping would eat into the spin between the two checks, and the angular cap must lie
        // above the largest expected spin, 6 / 0.2 = 30 rad/s.
        body.AngularDamping = 0f;
        body.MaxAngularVelocity = 1000f;
        PhysicsScene.Run(1);
        float Speed() => kind == Kind.Linear ? body.Velocity.X : body.AngularVelocity.X;

        if (kind == Kind.Linear)
        {
            body.AddForce(new Vector3(6f, 0f, 0f), mode);
        }
        else
        {
            body.AddTorque(new Vector3(6f, 0f, 0f), mode);
        }

        // Impulse and VelocityChange show before any step, while Force and Acceleration leave the
        // speed at 0 until the world steps: a force of 6 on mass 2 then gives 6 / 60 / 2 = 0.05.
        Assert.Equal(atOnce ? expected : 0f, Speed(), 4);
        PhysicsScene.Run(1);
        Assert.Equal(expected, Speed(), 4);
        // A second step with no new push must leave the speed as it was, which shows that a force
        // acts for one step and is then cleared.
        PhysicsScene.Run(1);
        Assert.Equal(expected, Speed(), 4);
    }

    [Fact]
    public void ForceAtAnOffCentrePointPushesAndSpinsTheBody()
    {
        var body = PhysicsScene.Sphere(Vector3.Zero, radius: 0.5f, mass: 2f);
        body.UseGravity = false;
        body.AngularDamping = 0f;

        // r × F = (1, 0, 0) × (0, 0, 10) = (0, −10, 0)
        body.AddForceAtPosition(new Vector3(0f, 0f, 10f), new Vector3(1f, 0f, 0f));
        PhysicsScene.Run(1);

        // The push gives 10 / 2 / 60 ≈ 0.083 along z, just as it would through the centre; the
        // offset only adds the spin, −10 / 0.2 / 60 ≈ −0.83 about y.
        Assert.Equal(10f / 2f * Dt, body.Velocity.Z, 4);
        Assert.Equal(-10f / 0.2f * Dt, body.AngularVelocity.Y, 4);
        Assert.Equal(0f, body.AngularVelocity.X, 5);
        Assert.Equal(0f, body.AngularVelocity.Z, 5);
    }

    [Fact]
    public void AngularSpeedIsCappedAfterEachStep()
    {
        // Three different edge lengths give a different inertia about each axis, so the cap is
        // tried on a spin that is not about a principal axis.
        var body = PhysicsScene.Box(Vector3.Zero, new Vector3(1f, 0.5f, 2f));
        body.UseGravity = false;
        body.MaxAngularVelocity = 10f;

        body.AddTorque(new Vector3(300f, 1000f, -200f), ForceMode.VelocityChange);
        PhysicsScene.Run(1);
        // The request is about 1063 rad/s; the lower bound shows that the spin is cut down to the
        // cap and not stopped.
        Assert.InRange(body.AngularVelocity.Length(), 9.99f, 10.001f);

        for (var i = 0; i < 30; i++)
        {
            // The torque is renewed before each step, so the cap has to hold every time and not
            // only after the first large spin.
            body.AddTorque(new Vector3(0f, 5000f, 0f));
            PhysicsScene.Run(1);
            Assert.True(body.AngularVelocity.Length() <= 10.001f, $"step {i}: {body.AngularVelocity.Length()}");
        }
    }

    [Fact]
    public void ASpinGivenBetweenStepsIsCappedBeforeTheStepTurnsTheBody()
    {
        using var log = new LogCapture();
        var body = PhysicsScene.Box(Vector3.Zero, new Vector3(1f, 0.5f, 2f));
        body.UseGravity = false;
        body.AngularDamping = 0f;
        body.MaxAngularVelocity = 10f;
        PhysicsScene.Run(1);
        var before = body.Transform.Rotation;

        // Past the speed at which the world takes a body for lost: stepped as it is, the box would be
        // stopped dead as a runaway instead of turning at its greatest angular speed.
        body.AddTorque(new Vector3(0f, 20_000f, 0f), ForceMode.VelocityChange);
        PhysicsScene.Run(1);

        // The rotation made by this one step alone, whatever the pose before it.
        var turn = Quaternion.Normalize(body.Transform.Rotation * Quaternion.Inverse(before));
        // W is the cosine of half the angle. Abs treats q and −q as the same rotation, and the
        // clamp keeps rounding just above 1 from turning Acos into NaN. At the cap the turn is 10
        // / 60 ≈ 0.167 rad.
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f));
        Assert.Equal(10f * Dt, angle, 3);
        Assert.InRange(body.AngularVelocity.Length(), 9.99f, 10.001f);
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Warning);
    }

    [Fact]
    public void KinematicBodyIsNotPushedAndHoldsWhatLandsOnIt()
    {
        var platform = PhysicsScene.Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 4f), name: "platform");
        platform.IsKinematic = true;
        // A hundred times the platform's mass, so a platform that could be pushed would visibly
        // give way.
        var ball = PhysicsScene.Sphere(new Vector3(0.3f, 4f, 0f), mass: 100f);
        platform.AddForce(new Vector3(0f, 1000f, 0f), ForceMode.Impulse);

        PhysicsScene.Run(180);

        Assert.Equal(new Vector3(0f, 1f, 0f), platform.Transform.Position);
        Assert.Equal(Quaternion.Identity, platform.Transform.Rotation);
        Assert.Equal(Vector3.Zero, platform.Velocity);
        // The platform's top is at 1 + 0.5 = 1.5, so the ball's centre rests at 2.
        Assert.InRange(ball.Transform.Position.Y, 1.98f, 2.01f);
    }

    public enum MoveCase
    {
        Kinematic,
        Sleeping,
        Copied,
    }

    [Theory]
    [InlineData(MoveCase.Kinematic)]
    [InlineData(MoveCase.Sleeping)]
    [InlineData(MoveCase.Copied)]
    public void MovingTheNodeByHandMovesTheBody(MoveCase moveCase)
    {
        // The target at x = 5 would lie right on the edge of the default floor, which reaches 5
        // units each way.
        PhysicsScene.Floor(size: 40f);
        var body = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        if (moveCase == MoveCase.Kinematic)
        {
            body.IsKinematic = true;
        }

        PhysicsScene.Run(moveCase == MoveCase.Sleeping ? 120 : 1);
        // Confirms the starting state, since the sleeping case proves nothing if the box is still
        // awake after its 120 steps.
        Assert.Equal(moveCase == MoveCase.Sleeping, body.IsSleeping);
        if (moveCase == MoveCase.Copied)
        {
            // A copy joins the world where the original is and is then placed by hand, as a cut piece is.
            var original = body;
            // From here on the variable means the copy, so the move and the checks below apply to
            // it.
            body = Node.Instantiate(original.Node).GetComponent<RigidBody>()!;
            Node.Destroy(original.Node);
        }

        var target = new Vector3(5f, 0.5f, -3f);
        body.Transform.Position = target;
        body.Transform.Rotation = VectorMath.Euler(0f, 30f, 0f);
        PhysicsScene.Run(2);

        // A body that kept its old pose would be about 5.8 units from the target. The collider's
        // bounds are checked as well, because the node alone could move and leave the shape
        // behind.
        Assert.True(Vector3.Distance(target, body.Transform.Position) < 0.01f, $"node at {body.Transform.Position}");
        var bounds = body.GetComponent<Collider>()!.Bounds;
        Assert.True(Vector3.Distance(target, bounds.Center) < 0.01f, $"collider at {bounds.Center}");
        Assert.Equal(30f, VectorMath.Angle(Quaternion.Identity, body.Transform.Rotation), 1);
    }

    /// <summary>
    /// Each value names one way in; NodePosition goes through the transform instead of the body.
    /// </summary>
    public enum BadInput
    {
        Force,
        Torque,
        ForcePoint,
        Velocity,
        AngularVelocity,
        Position,
        Mass,
        NodePosition,
    }

    [Theory]
    [InlineData(BadInput.Force)]
    [InlineData(BadInput.Torque)]
    [InlineData(BadInput.ForcePoint)]
    [InlineData(BadInput.Velocity)]
    [InlineData(BadInput.AngularVelocity)]
    [InlineData(BadInput.Position)]
    [InlineData(BadInput.Mass)]
    [InlineData(BadInput.NodePosition)]
    public void NonFiniteInputIsRefusedAndLoggedOncePerBody(BadInput input)
    {
        using var log = new LogCapture();
        PhysicsScene.Floor();
        var body = PhysicsScene.Sphere(new Vector3(0f, 0.5f, 0f), mass: 2f, name: "victim");
        // Stands apart from the victim to show that a bad value does not spread through the world
        // to other bodies.
        var bystander = PhysicsScene.Sphere(new Vector3(3f, 0.5f, 0f), name: "bystander");
        PhysicsScene.Run(10);

        // NaN comes first and infinity second; two refusals on one body are also what puts the
        // single warning to the test.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var bad = attempt == 0 ? float.NaN : float.PositiveInfinity;
            // Only Y is bad, so one non-finite component must be enough to refuse the vector.
            var v = new Vector3(1f, bad, 0f);
            switch (input)
            {
                case BadInput.Force: body.AddForce(v); break;
                case BadInput.Torque: body.AddTorque(v, ForceMode.Impulse); break;
                // The force is finite here and only the point is bad, so the point needs a check
                // of its own.
                case BadInput.ForcePoint: body.AddForceAtPosition(Vector3.UnitX, v); break;
                case BadInput.Velocity: body.Velocity = v; break;
                case BadInput.AngularVelocity: body.AngularVelocity = v; break;
                case BadInput.Position: body.Position = v; break;
                case BadInput.Mass: body.Mass = bad; break;
                case BadInput.NodePosition: body.Transform.Position = v; break;
            }

            PhysicsScene.Run(5);
        }

        foreach (var b in new[] { body, bystander })
        {
            Assert.True(VectorMath.IsFinite(b.Transform.Position) && VectorMath.IsFinite(b.Velocity) && VectorMath.IsFinite(b.AngularVelocity));
            Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        }

        Assert.Equal(2f, body.Mass);
        Assert.Single(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("\"victim\""));
    }

    // A ball of radius 1 has the unit inertia 2/5 r² = 0.4; without a solid shape a body spins like
    // a ball of half a unit across (0.1).
    [Theory]
    [InlineData(false, 0.4f)]
    [InlineData(true, 0.1f)]
    public void ABodySwitchedOnAboveItsColliderIsWeighedBeforeItSteps(bool colliderSwitchedOffOnTheWay, float unitInertia)
    {
        var root = new Node("body");
        root.SetActive(false);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 2f;
        var child = new Node("shape");
        child.SetParent(root);
        // Added before the sphere so that its OnEnable runs first and can switch the sphere off
        // before the sphere joins the body.
        var switcher = child.AddComponent<ColliderSwitcher>();
        var sphere = child.AddComponent<SphereCollider>();
        sphere.radius = 1f;
        switcher.target = colliderSwitchedOffOnTheWay ? sphere : null;

        // The body joins first and waits to be built with the collider below it; a collider that
        // does not come after all leaves it to be built before the step.
        root.SetActive(true);
        PhysicsScene.Run(1);

        Assert.Equal(2f, body.AppliedMass);
        // With the sphere the value is 2/5 · 1² = 0.4; without a shape it is 2/5 · 0.5² = 0.1.
        // Mass 2 does not enter, as this is inertia per unit of mass.
        Assert.Equal(unitInertia, body.UnitInertia.M11, 4);
        Assert.Equal(colliderSwitchedOffOnTheWay ? 0 : 1, body.Colliders.Count);
    }

    /// <summary>Switches a collider off when it comes alive itself, before the collider's own turn.</summary>
    private sealed class ColliderSwitcher : Component
    {
        /// <summary>
        /// Null leaves every collider on, which is the plain case where the sphere joins the body.
        /// </summary>
        public Collider? target;

        protected override void OnEnable()
        {
            if (target is not null)
            {
                target.Enabled = false;
            }
        }
    }
}
