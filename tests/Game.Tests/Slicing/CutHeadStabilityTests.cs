using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Whirlblade.Game.Tests.Enemies;
using Xunit;

namespace Whirlblade.Game.Tests.Slicing;

/// <summary>
/// A head cut anywhere across, leaving a light piece that carries the eyes (on the figure or flying
/// off), stays a sane body: the eyes' steering must not blow the light piece up.
/// </summary>
public sealed class CutHeadStabilityTests
{
    [Theory]
    [InlineData(-0.45f)]
    [InlineData(-0.3f)]
    [InlineData(0.2f)]
    [InlineData(0.35f)]
    [InlineData(0.45f)]
    public void A_head_cut_at_any_height_leaves_every_body_finite(float heightFraction)
    {
        using var run = new FigureRun("Standard", new Vector3(0f, 0f, 6f));
        run.Run(0.5f);
        var head = run.Enemy.head!;
        var up = Vector3.Normalize(head.BodyTransform.Up);
        var point = head.WorldCenterOfMass + up * (heightFraction * 0.34f);
        var piece = head.TryCut(new Plane(up, -Vector3.Dot(up, point)), 1f);
        Assert.NotNull(piece);
        var second = head.WorldCenterOfMass + up * 0.02f;
        head.TryCut(new Plane(Vector3.Normalize(up + head.BodyTransform.Forward), -Vector3.Dot(Vector3.Normalize(up + head.BodyTransform.Forward), second)), 1f);
        run.Enemy.Die();

        run.Run(4f);

        foreach (var body in run.Level.Node.GetComponentsInChildren<PhysicsBody>())
        {
            var p = body.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && p.Length() < 100f, $"{body.Node.Name} flew off to {p}");
        }
    }
}
