using System;
using System.Linq;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>
/// Throws from the thrower's hand across the stage, flown step by step as the game flies them:
/// they land where they were aimed, every blade is gone after its life, and once warm a step of
/// flying blades allocates nothing. The blade templates' speed and homing were chosen with these.
/// </summary>
public sealed class BladeFlightTests
{
    // Where the game camera sits behind the thrower; swipes are drawn at the target's distance from it.
    private static readonly Vector3 Eye = new(0f, 2.2f, -2.5f);
    private readonly ITestOutputHelper output;

    public BladeFlightTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string, float, float, float, float, float> Throws()
    {
        var data = new TheoryData<string, float, float, float, float, float>();
        foreach (var blade in new[] { "Shuriken_0", "Fuma_0" })
        {
            // Targets near and far, low and high, on both sides; swipes across and downwards.
            data.Add(blade, 0f, 1f, 7f, 1f, 0f);
            data.Add(blade, -2f, 0.5f, 8.5f, 1f, 0f);
            data.Add(blade, 2f, 1.5f, 4f, 0f, -1f);
            data.Add(blade, 1f, 0.3f, 2.5f, -1f, 0f);
            data.Add(blade, -1.5f, 1.2f, 6f, 0f, 1f);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Throws))]
    public void AThrowAcrossTheStageLandsWhereItWasAimed(string blade, float x, float y, float z, float swipeX, float swipeY)
    {
        using var rig = new ThrowerRig(bullet: blade);
        var target = new Vector3(x, y, z);
        var swipe = new Vector3(swipeX, swipeY, 0f) * (0.12f * Vector3.Distance(Eye, target));
        rig.Player.Fire(null, target, target - swipe * 0.5f, target + swipe * 0.5f, rig.Level, null, 0.5f);
        var bullet = rig.Player.GetBullets()[0];
        var curve = VectorMath.Angle(bullet.Velocity, target - bullet.Position);

        var miss = float.MaxValue;
        var previous = bullet.Position;
        var seconds = 0f;
        rig.Run(120, step =>
        {
            // The closest the path between two steps came to the target, not just the steps' ends.
            var distance = Vector3.Distance(MathUtility.GetNearestPointOnLineSegmentTo(previous, bullet.Position, target), target);
            previous = bullet.Position;
            if (distance < miss)
            {
                miss = distance;
                seconds = (step + 1) * ThrowerRig.Step;
            }
        });

        output.WriteLine($"{blade} at {target}: launched {curve:F1}° off the line, passed {miss:F3} from the aim point after {seconds:F2} s");
        Assert.True(curve > 5f, $"the throw was not curved along the swipe ({curve}°)");
        Assert.True(miss < 0.05f, $"{blade} missed {target} by {miss}");
    }

    [Theory]
    [InlineData("Shuriken_0")]
    [InlineData("Fuma_0")]
    public void EveryThrownBladeIsGoneAfterItsLife(string blade)
    {
        using var rig = new ThrowerRig(bullet: blade);
        var life = ((Bullet)rig.Player.BulletPrefab!).life;
        var far = new Vector3(0f, 1f, 100f);
        for (var i = 0; i < 5; i++)
        {
            rig.Player.Fire(null, far, far - Vector3.UnitX, far + Vector3.UnitX, rig.Level, null, 0.5f);
        }

        var bullets = rig.Player.GetBullets().ToArray();
        var lifeSteps = (int)MathF.Ceiling(life / ThrowerRig.Step);
        rig.Run(lifeSteps - 2);
        Assert.Equal(5, rig.Player.GetBullets().Count);

        rig.Run(3);
        Assert.Empty(rig.Player.GetBullets());
        Assert.All(bullets, b => Assert.True(b.GameObject.IsDestroyed));
    }

    [Fact]
    public void FlyingBladesAndTheirTrailsAllocateNothingPerStepOnceWarm()
    {
        using var rig = new ThrowerRig();
        var particles = ParticleRig.Create(2000);
        rig.Run(30);

        // The first volley warms the pools (the physics' pair lists grow as blades cross the
        // stage) and dies; the same volley again is the steady state, measured over its flight.
        // The per-frame particle update, made once so that the measured steps make no delegate.
        Action<int> updateParticles = _ => particles.ManualUpdate(ThrowerRig.Step, null);
        Volley(rig, particles);
        rig.Run(160, updateParticles);
        Volley(rig, particles);
        rig.Run(1, updateParticles);
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run(100, updateParticles);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"100 steps with {rig.Player.GetBullets().Count} blades in flight allocated {allocated} bytes; trail particles emitted up to slot {particles.NextIndex}");
        Assert.Equal(4, rig.Player.GetBullets().Count);
        Assert.True(particles.NextIndex > 0);
        Assert.Equal(0, allocated);
    }

    private static void Volley(ThrowerRig rig, ParticleRenderer particles)
    {
        for (var i = 0; i < 4; i++)
        {
            var target = new Vector3(i - 1.5f, 1f, 8f);
            rig.Player.Fire(null, target, target - Vector3.UnitX, target + Vector3.UnitX, rig.Level, particles, 0.5f);
        }
    }
}
