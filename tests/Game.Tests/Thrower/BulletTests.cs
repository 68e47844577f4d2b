/*
 * Pins down the blade itself: the mesh it builds, how it is placed and spun at launch, how it
 * homes, how long it lives and the trail it sheds. The constructor makes one blade and one mesh,
 * and a test that needs flight passes that mesh to ManualStart before stepping. ManualFixedUpdate
 * moves, spins and ages the blade, while ManualUpdate emits the trail, so tests call whichever
 * they examine. The geometry, guide force and error simulation are checked without launching the
 * blade.
 */
using System;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

public sealed class BulletTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly HeadlessHost host = new();
    private readonly Bullet bullet;
    private readonly Mesh mesh;

    public BulletTests()
    {
        bullet = Assets.Load<Template>("Bullets/Shuriken_0")!.Instantiate()!.GetComponent<Bullet>()!;
        mesh = bullet.CreateMesh(0.5f, 0.2f, 0.1f, 0.05f);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheBladeMeshIsAFourPointedStarAroundAHole()
    {
        Assert.Equal("Shuriken", mesh.Name);
        Assert.Equal(24, mesh.VertexCount);
        // Each of the four tips owns 36 indices, six quads of two triangles, so 4 * 36 = 144. The
        // slices below rely on that layout.
        Assert.Equal(144, mesh.Triangles.Length);
        // Vertices 0 to 3 are the tips, 4 to 7 the notches between them, 8 to 15 the upper rim of
        // the hole and 16 to 23 the lower rim. Angles run from +X towards +Z, 45° per rim vertex,
        // so v[22] is the lower rim at 6 * 45° = 270°, which is -Z.
        var v = mesh.Vertices;
        VectorAssert.Close(new Vector3(0.5f, 0f, 0f), v[0]);
        VectorAssert.Close(new Vector3(0f, 0f, 0.5f), v[1]);
        VectorAssert.Close(new Vector3(0.2f, 0f, 0.2f) / MathF.Sqrt(2f), v[4]);
        VectorAssert.Close(new Vector3(0.1f, 0.025f, 0f), v[8]);
        VectorAssert.Close(new Vector3(0.1f, 0.025f, 0.1f) * new Vector3(1f / MathF.Sqrt(2f), 1f, 1f / MathF.Sqrt(2f)), v[9]);
        VectorAssert.Close(new Vector3(0f, -0.025f, -0.1f), v[22]);

        // Tip 0: the upper face towards the following notch, then the same face below, reversed.
        Assert.Equal(new[] { 0, 8, 9, 0, 9, 4, 4, 17, 0, 17, 16, 0 }, mesh.Triangles.Take(12));

        // Tip 1's last quad is the hole wall from its preceding notch (θ = 45°) to the tip.
        Assert.Equal(new[] { 9, 17, 18, 9, 18, 10 }, mesh.Triangles.Skip(36 + 30).Take(6));
        Assert.True(mesh.Normals[8].Y > 0.9f && mesh.Normals[16].Y < -0.9f, "the faces above and below the hole point away from each other");
        Assert.Equal(new Vector3(0.5f, 0.025f, 0.5f), mesh.Bounds.Extents);
    }

    [Theory]
    [InlineData(0, 2, 3, 4, 5, new[] { 2, 3, 4, 2, 4, 5 })]
    [InlineData(1, 2, 3, 4, 5, new[] { 5, 4, 2, 4, 3, 2 })]
    public void QuadsAreWrittenAsTwoTrianglesEitherWayRound(int reversed, int a, int b, int c, int d, int[] expected)
    {
        // Two slots are left free in front so that the start index is really used. The return
        // value is the number of indices written, 6, and not the next free index, so a caller has
        // to add it to its own position.
        var indices = new int[8];
        var written = reversed == 1 ? Bullet.AddQuadRev(indices, 2, a, b, c, d) : Bullet.AddQuad(indices, 2, a, b, c, d);

        Assert.Equal(6, written);
        Assert.Equal(expected, indices.Skip(2));
    }

    [Fact]
    public void StartPlacesTheBladeInThePlaneOfFlightAndSwipe()
    {
        // This up vector leans back along the flight, and the direction passed below has length 5.
        // The start must square up to the flight, giving (0, 1, 0), and use only the direction's
        // heading, since the speed comes from the blade.
        var up = Vector3.Normalize(new Vector3(0f, 1f, -1f));
        bullet.ManualStart(null, new Vector3(0f, 0f, 10f), up, new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 5f), null, mesh, 0.5f);

        Assert.Same(mesh, bullet.meshFilter.mesh);
        Assert.Equal(new Vector3(0.5f), bullet.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), bullet.Position);
        VectorAssert.Close(Vector3.UnitZ, bullet.Transform.Forward);
        VectorAssert.Close(new Vector3(0f, 1f, 0f), bullet.Transform.Up);
        Assert.Equal(new Vector3(0f, 0f, bullet.speed), bullet.Velocity);
        Assert.True(bullet.Targeting);
        Assert.Equal(0.5f * bullet.damageFactor, bullet.Damage);
        // Damage grows with the launch scale, but the impulse with its square: 0.5 * 0.5 = 0.25.
        Assert.Equal(bullet.Velocity * bullet.mass * 0.25f, bullet.Impulse);

        var plane = bullet.GetPlane();
        VectorAssert.Close(Vector3.UnitY, plane.Normal);
        Assert.Equal(0f, Plane.DotCoordinate(plane, bullet.Position), 5);
    }

    [Fact]
    public void ABladeSpinsInItsOwnPlaneAtItsRate()
    {
        // One turn a second over 15 steps of 1/60 s is a quarter turn, which carries forward from
        // +Z to +X. With guide at 0 the path stays straight, so the distance is simply speed times
        // time.
        bullet.rotationPerSecond = 1f;
        bullet.guide = 0f;
        bullet.ManualStart(null, new Vector3(0f, 0f, 100f), Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, null, mesh, 1f);

        for (var i = 0; i < 15; i++)
        {
            bullet.ManualFixedUpdate(Step);
        }

        // A quarter turn about the swipe normal, the blade never leaving its plane.
        VectorAssert.Close(Vector3.UnitY, bullet.Transform.Up, 1e-4f);
        Assert.InRange(Vector3.Dot(bullet.Transform.Forward, Vector3.UnitX), 0.99f, 1f);
        VectorAssert.Close(new Vector3(0f, 0f, bullet.speed * 15f * Step), bullet.Position, 1e-4f);
    }

    [Fact]
    public void TheGuideForceSteersAcrossTheFlightTowardsTheTarget()
    {
        var p = new Vector3(0f, 0f, 0f);
        var v = new Vector3(0f, 0f, 10f);

        // Only the part of the offset across the flight counts, and it is scaled to the full
        // strength whatever its size: (3, 0, 5) leaves (3, 0, 0) and gives (7, 0, 0). A target
        // behind is treated alike.
        var ahead = Bullet.CalcGuideForce(p, v, new Vector3(3f, 0f, 5f), 7f);
        var behind = Bullet.CalcGuideForce(p, v, new Vector3(0f, -2f, -5f), 7f);

        Assert.Equal(new Vector3(7f, 0f, 0f), ahead);
        Assert.Equal(new Vector3(0f, -7f, 0f), behind);
        // Dead ahead nothing is left across the flight, and the result must be zero, not a
        // division by a zero length. Without a velocity there is no flight direction to remove, so
        // the whole offset steers.
        Assert.Equal(Vector3.Zero, Bullet.CalcGuideForce(p, v, new Vector3(0f, 0f, 5f), 7f));
        Assert.Equal(new Vector3(7f, 0f, 0f), Bullet.CalcGuideForce(p, Vector3.Zero, new Vector3(1f, 0f, 0f), 7f));
    }

    [Fact]
    public void SimulatedErrorIsTheStraightDistanceWithoutStepsAndZeroAtTheTarget()
    {
        var fire = new Vector3(1f, 1f, 0f);
        var target = new Vector3(4f, 5f, 0f);

        // The offset is (3, 4, 0), so with no steps the error is the plain distance, 5.
        Assert.Equal(5f, bullet.SimulateError(fire, Vector3.UnitX, target, Vector3.Zero, 0));
        Assert.Equal(0f, bullet.SimulateError(fire, Vector3.UnitX, fire, Vector3.One, 8));
        Assert.True(bullet.SimulateError(fire, Vector3.Normalize(target - fire), target, Vector3.Zero, 8) < 1e-4f);

        // Thrown 20° off, the homing still brings it close; thrown backwards, it misses.
        var off = Vector3.Transform(Vector3.Normalize(target - fire), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * VectorMath.Deg2Rad));
        // Without homing, a throw 20° off over 5 units would pass 5 * sin 20°, about 1.7, from the
        // target. An error under 0.1 therefore shows that the simulation steers.
        var quarter = bullet.SimulateError(fire, off, target, Vector3.Zero, 8);
        var backwards = bullet.SimulateError(fire, Vector3.Normalize(fire - target), target, Vector3.Zero, 8);
        Assert.True(quarter < 0.1f, $"a throw 20° off missed by {quarter}");
        Assert.True(backwards > 1f, $"a throw backwards came within {backwards}");
    }

    [Fact]
    public void SimulatedErrorLeadsATargetThatMoves()
    {
        var fire = Vector3.Zero;
        var target = new Vector3(0f, 0f, 6f);
        var moving = new Vector3(3f, 0f, 0f);

        // The target drifts to +X while the blade flies, so leaning the throw about 17° that way
        // has to beat aiming at where it stands now.
        var straight = bullet.SimulateError(fire, Vector3.UnitZ, target, moving, 8);
        var led = bullet.SimulateError(fire, Vector3.Normalize(new Vector3(0.3f, 0f, 1f)), target, moving, 8);

        Assert.True(led < straight, $"aiming ahead of a moving target should miss by less ({led} vs {straight})");
    }

    [Fact]
    public void TheBladeAgesUntilItsLifeOrAKillEnds()
    {
        bullet.ManualStart(null, new Vector3(0f, 0f, 100f), Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, null, mesh, 1f);
        var steps = (int)MathF.Round(bullet.life / Step);
        // Stops one step short of the full life, where the blade must still be alive, so the end
        // that follows comes from Kill and not from age.
        for (var i = 0; i < steps - 1; i++)
        {
            bullet.ManualFixedUpdate(Step);
        }

        Assert.True(bullet.Alive);
        bullet.Kill();
        Assert.False(bullet.Alive);
    }

    [Fact]
    public void TrailParticlesComeAsAPoissonStreamFromTheBladesDisc()
    {
        var particles = ParticleRig.Create(2000);
        bullet.ManualStart(null, new Vector3(0f, 0f, 100f), Vector3.UnitY, new Vector3(0f, 5f, 0f), Vector3.UnitZ, particles, mesh, 1f);

        // Only ManualUpdate runs, so the blade stays at its start and the particles are never
        // stepped. Every particle can thus be compared with the blade's current position, and with
        // 2000 slots NextIndex is the true count.
        for (var i = 0; i < 600; i++)
        {
            bullet.ManualUpdate(Step);
        }

        // 32 a second for ten seconds: Poisson counts stay within a few deviations of 320.
        Assert.InRange(particles.NextIndex, 260, 380);
        for (var i = 0; i < particles.NextIndex; i++)
        {
            var offset = particles.Positions[i] - bullet.Position;
            // The blade's plane has +Y as its normal, so a point on its disc has no height
            // relative to the centre.
            Assert.Equal(0f, offset.Y, 5);
            Assert.True(offset.Length() <= bullet.particleEmitRadius + 1e-5f);
            Assert.Equal(bullet.particleRadius, particles.Radii[i]);
            Assert.Equal(new Color32(4, 32, 191, 255), particles.Colors[i]);
            Assert.True(Vector3.Distance(particles.Velocities[i], bullet.Velocity) <= 1f + 1e-4f);
        }
    }

    /// <summary>
    /// The launch scale counts towards the rate as well: in the last case the count is positive,
    /// but 32 * -1 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-32f, 1f)]
    [InlineData(32f, -1f)]
    public void ABladeWhoseTrailRateIsNotPositiveLeavesNoTrail(float countPerSecond, float scale)
    {
        var particles = ParticleRig.Create(100);
        bullet.particleCountPerSec = countPerSecond;
        bullet.ManualStart(null, new Vector3(0f, 0f, 100f), Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, particles, mesh, scale);

        for (var i = 0; i < 60; i++)
        {
            bullet.ManualUpdate(Step);
        }

        Assert.Equal(0, particles.NextIndex);
    }
}
