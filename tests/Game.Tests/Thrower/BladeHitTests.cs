/*
 * Checks how one blade's state, velocity, damage and spray change when it strikes an enemy part or
 * a solid prop. The constructor launches a blade from z = 0 towards +Z, with a part three units
 * ahead on its line. Each test then either calls the hit handlers directly or, for the wall, lets
 * the physics world find the contact. Tests that need another course start the same blade again
 * with ManualStart. The steps are called by hand, so the blade ages and moves only when a test
 * says so.
 */
using System;
using System.Numerics;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>What a blade does when it meets a part or a prop: cut through, stick in, or glance off.</summary>
public sealed class BladeHitTests : IDisposable
{
    private const float Step = 1f / 60f;
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up before any asset is
    /// loaded or node made. The test framework builds a new instance per test case, which gives
    /// each one its own host.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Bullet bullet;
    private readonly ParticleRenderer particles;
    private readonly EnemyPart part;

    public BladeHitTests()
    {
        // The sprays here are far smaller than these 1000 slots, so the ring never wraps and
        // NextIndex equals the number of particles emitted.
        particles = ParticleRig.Create(1000);
        bullet = Assets.Load<Template>("Bullets/Shuriken_0")!.Instantiate()!.GetComponent<Bullet>()!;
        var mesh = bullet.CreateMesh(0.5f, 0.2f, 0.1f, 0.05f);
        bullet.ManualStart(null, new Vector3(0f, 1f, 10f), Vector3.UnitY, new Vector3(0f, 1f, 0f), Vector3.UnitZ, particles, mesh, 0.5f);

        var partNode = new Node("Part");
        partNode.Transform.Position = new Vector3(0f, 1f, 3f);
        partNode.AddComponent<SphereCollider>().radius = 0.3f;
        var body = partNode.AddComponent<RigidBody>();
        body.useGravity = false;
        // A sideways drift unlike anything in the blade's own velocity, so the deflect case can
        // tell whether it was passed on.
        body.Velocity = new Vector3(0.5f, 0f, 0f);
        part = partNode.AddComponent<EnemyPart>();
        part.rBody = body;
    }

    public void Dispose() => host.Dispose();

    public enum Outcome
    {
        Deflect,
        Impale,
        Cut,
    }

    /// <summary>
    /// Taking the whole of the hit points (1) cuts. Below that, a share under the threshold
    /// deflects and a share equal to it already impales (0.2 against 0.2), so a threshold of 0
    /// leaves no share that deflects.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, Outcome.Deflect)]
    [InlineData(0.2f, 0.3f, Outcome.Impale)]
    [InlineData(0.2f, 0.2f, Outcome.Impale)]
    [InlineData(0f, 0.1f, Outcome.Impale)]
    [InlineData(0.2f, 1f, Outcome.Cut)]
    public void AHitDeflectsImpalesOrCutsByTheShareOfHitPointsItTook(float threshold, float damageRatio, Outcome outcome)
    {
        bullet.deflectThreshold = threshold;
        bullet.forceFactorForCut = 3f;
        bullet.forceFactorForImpale = 2f;
        bullet.forceFactorForDeflect = 0.5f;
        var before = bullet.Velocity;
        var normal = -Vector3.UnitZ;

        bullet.OnHitEnemy(out var force, out var damageType, damageRatio, part.BodyTransform, normal, part);

        var (state, type, factor, sprayed) = outcome switch
        {
            Outcome.Cut => (Bullet.State.HasCutEnemy, Enemy.DamageType.Cut, 3f, 64),
            Outcome.Impale => (Bullet.State.Impaled, Enemy.DamageType.Impale, 2f, 8),
            _ => (Bullet.State.Deflected, Enemy.DamageType.Deflect, 0.5f, 8),
        };
        Assert.Equal((state, type, factor), (bullet.CurrentState, damageType, force));
        Assert.Equal(sprayed, particles.NextIndex);
        Assert.Equal(outcome == Outcome.Impale, !bullet.collider.Enabled);
        Assert.Equal(outcome == Outcome.Impale ? 0f : 0.5f, bullet.Damage);
        // A deflected blade has its own velocity mirrored in the hit normal and the part's
        // velocity added: (0, 0, v) becomes (0, 0, -v), then (0.5, 0, -v). Mirroring the relative
        // velocity instead would give x = 0.
        var expectedVelocity = outcome == Outcome.Deflect ? new Vector3(0.5f, 0f, -before.Z) : before;
        VectorAssert.Close(expectedVelocity, bullet.Velocity);
    }

    [Fact]
    public void AnImpaledBladeRidesItsPartStopsAgeingAndDiesWithIt()
    {
        bullet.ManualFixedUpdate(Step);
        bullet.OnHitEnemy(out _, out _, 0.5f, part.BodyTransform, -Vector3.UnitZ, part);
        Assert.Same(part, bullet.ImpaledPart);
        // The part is still unrotated here, so this world offset is also the offset in the part's
        // own space. After the quarter turn about Y below, (0, 0, -2) would become (-2, 0, 0).
        var offset = bullet.Position - part.Transform.Position;

        part.Transform.Position += new Vector3(1f, 2f, 0f);
        part.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        for (var i = 0; i < 600; i++)
        {
            bullet.ManualFixedUpdate(Step);
        }

        VectorAssert.Close(part.Transform.Position + Vector3.Transform(offset, part.Transform.Rotation), bullet.Position);
        Assert.True(bullet.Alive);

        // Once stuck it takes no further hits: no spray, no outcome.
        bullet.OnHitEnemy(out var force, out var damageType, 1f, part.BodyTransform, -Vector3.UnitZ, part);
        bullet.OnHitUnbreakable(Vector3.UnitX);
        Assert.Equal((0f, Enemy.DamageType.Unknown, 8), (force, damageType, particles.NextIndex));
        Assert.Equal(Bullet.State.Impaled, bullet.CurrentState);

        Node.Destroy(part.Node);
        // The blade finds out that its part is gone during its own next step, so this call must
        // come before the check.
        bullet.ManualFixedUpdate(Step);
        Assert.False(bullet.Alive);
    }

    [Fact]
    public void AfterACutTheBladeCurvesOnWithTheSteeringItRemembered()
    {
        // Homing on a point to the side builds up a smoothed steering to the right.
        bullet.ManualStart(null, new Vector3(3f, 1f, 6f), Vector3.UnitY, new Vector3(0f, 1f, 0f), Vector3.UnitZ, particles, bullet.meshFilter.mesh!, 0.5f);
        for (var i = 0; i < 10; i++)
        {
            bullet.ManualFixedUpdate(Step);
        }

        bullet.OnHitEnemy(out _, out _, 1f, part.BodyTransform, -Vector3.UnitZ, part);
        var before = bullet.Velocity;
        bullet.ManualFixedUpdate(Step);
        // The change of velocity over one step is the acceleration. Fresh homing would push with
        // the full guide strength, so a shorter push to the right shows the smoothed value being
        // carried on.
        var turn = (bullet.Velocity - before) / Step;

        Assert.True(turn.X > 0f && turn.Length() < bullet.guide, $"the cut blade turned by {turn}");
        bullet.RegisterTarget(part);
        Assert.True(bullet.IsTargetRegistered(part));
    }

    [Fact]
    public void ABladeGlancesOffASolidPropAndFliesStraightOn()
    {
        var wall = new Node("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
        wall.AddComponent<Unbreakable>();
        bullet.ManualStart(null, new Vector3(0.4f, 1f, 10f), Vector3.UnitY, new Vector3(0f, 1f, 0f), Vector3.UnitZ, particles, bullet.meshFilter.mesh!, 0.5f);

        // The blade moves first, then the physics step reports what it touched. The loop ends at
        // the first change of state, and the limit of 20 steps turns a missed wall into a failed
        // assertion instead of an endless loop.
        for (var i = 0; i < 20 && bullet.CurrentState == Bullet.State.Targeting; i++)
        {
            bullet.ManualFixedUpdate(Step);
            PhysicsWorld.Current.Simulate(Step);
        }

        Assert.Equal(Bullet.State.Deflected, bullet.CurrentState);
        Assert.True(bullet.Velocity.Z < 0f, $"the blade flies on into the wall at {bullet.Velocity}");
        var velocity = bullet.Velocity;
        for (var i = 0; i < 10; i++)
        {
            bullet.ManualFixedUpdate(Step);
        }

        // The aim point lies off the launch line, so any homing left after the bounce would bend
        // the path. Exact equality holds only if no force acts at all.
        Assert.Equal(velocity, bullet.Velocity);
    }
}
