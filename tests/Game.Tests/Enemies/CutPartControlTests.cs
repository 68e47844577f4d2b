using System;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;
using Whirlblade.Game.Tests.Slicing;
using Xunit;

namespace Whirlblade.Game.Tests.Enemies;

/// <summary>A part cut down to a light sliver is still steered by the figure, but no harder than the whole part was.</summary>
public sealed class CutPartControlTests
{
    [Fact]
    public void AHeadCutDownToASliverNearTheNeckKeepsTurningCalmlyWithTheFigure()
    {
        var warnings = new List<string>();
        void OnMessage(LogMessage m)
        {
            if (m.Type == LogType.Warning)
            {
                warnings.Add(m.Text);
            }
        }

        using var run = new FigureRun("Standard", new Vector3(0f, 0f, 8f));
        run.StepOnce();
        var head = run.Enemy.head!;
        var whole = head.Mass;
        Assert.Equal(1f, head.TorqueShare);

        // Each cut keeps the neck's side: three cuts ever closer to the anchor leave a light sliver.
        foreach (var fromNeck in new[] { 0.08f, 0.04f, 0.02f })
        {
            var anchor = head.GetAnchorPosition();
            head.TryCut(PartCuttingTests.AcrossThrough(head, anchor + fromNeck * Vector3.Normalize(head.BodyTransform.Up)), 0f);
        }

        var share = head.Mass / whole;
        Assert.InRange(share, 0.001f, 0.3f);
        Assert.Equal(share * share, head.TorqueShare, 5);

        Log.MessageReceived += OnMessage;
        try
        {
            var fastest = 0f;
            for (var frame = 0; frame < 180; frame++)
            {
                run.StepOnce();
                fastest = MathF.Max(fastest, head.AngularVelocity.Length());
            }

            Assert.True(fastest < 0.5f * EnemyPart.MaxAngularSpeed, $"the sliver spun at {fastest} rad/s");
            Assert.True(Vector3.Distance(head.WorldCenterOfMass, run.HipsPosition) < 1.5f, "the sliver flew off the figure");
            Assert.DoesNotContain(warnings, w => w.Contains("stopped being sane"));
        }
        finally
        {
            Log.MessageReceived -= OnMessage;
        }
    }
}
