using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Whirlblade.Game.Tests.Enemies;
using Xunit;

namespace Whirlblade.Game.Tests.Slicing;

/// <summary>Cutting the parts of a standing standard figure along world planes.</summary>
public sealed class PartCuttingTests
{
    private static readonly Vector3 FarThrower = new(0f, 0f, 8f);

    /// <summary>Parts of every body kind: the figure's root link, child links and jointed rigid bodies.</summary>
    [Theory]
    [InlineData("Hips")]
    [InlineData("Hips/UpperLegL")]
    [InlineData("Hips/UpperLegR/LowerLegR")]
    [InlineData("Hips/UpperArmL")]
    [InlineData("Hips/UpperArmR/LowerArmR")]
    [InlineData("Hips/Head")]
    public void APartKeepsTheHalfOnItsAnchorSideAndItsShareOfTheMass(string path)
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var part = Part(run, path);
        var mass = part.Mass;
        var model = part.Model!;
        var before = ClosedSolid.Of(part);

        // Off the centre of mass, so that a root part's side is decided by a clear margin.
        var plane = AcrossThrough(part, part.WorldCenterOfMass + 0.03f * part.BodyTransform.Up);
        var piece = part.TryCut(plane, 1f)!;
        Assert.NotNull(piece);

        var anchor = part.body is { IsRoot: true } || (part.rBody is not null && part.joint is null) ? part.WorldCenterOfMass : part.GetAnchorPosition();
        var keepsFront = Vector3.Dot(plane.Normal, anchor) + plane.D > 0f;
        Assert.Equal(part.Node.Name + (keepsFront ? "_f" : "_b"), part.Model!.Name);
        Assert.Equal(part.Node.Name + (keepsFront ? "_b" : "_f"), piece.Model!.Name);
        Assert.True(SideOf(part, plane) == (keepsFront ? 1 : -1), "the kept half lies on the anchor's side");
        Assert.True(SideOf(piece, plane) == (keepsFront ? -1 : 1), "the piece lies on the other side");

        float k = part.Model.FaceCount;
        float o = piece.Model.FaceCount;
        Assert.Equal(mass * (k / (k + o)), part.Mass, 5);
        Assert.Equal(mass * (1f - k / (k + o)), piece.Mass, 5);

        // Two closed solids that together fill the part.
        var kept = ClosedSolid.Of(part);
        var severed = ClosedSolid.Of(piece);
        Assert.True(kept.Closed && severed.Closed);
        Assert.Equal(2, kept.EulerCharacteristic);
        Assert.Equal(2, severed.EulerCharacteristic);
        Assert.True(kept.Volume > 0f && severed.Volume > 0f);
        Assert.Equal(before.Volume, kept.Volume + severed.Volume, before.Volume * 1e-4f);
        Assert.NotSame(model, part.Model);

        // The piece is a free body beside the hips: severed, not alive, still the enemy's.
        Assert.Same(run.Enemy.Node, piece.Node.Parent);
        Assert.True(piece.splitted);
        Assert.Equal(0f, piece.hp);
        Assert.Same(run.Enemy, piece.Owner);
        Assert.Null(piece.joint);
        Assert.Equal(1, part.cutCount);
        Assert.Equal(1, piece.cutCount);
        Assert.Equal(EnemyPart.MaxAngularSpeed, piece.body?.MaxAngularVelocity ?? piece.rBody!.MaxAngularVelocity);
    }

    [Fact]
    public void CuttingAThighTakesTheLowerLegAlongAtFullHitPoints()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var thigh = run.Enemy.upperLegL!;
        var lowerLeg = run.Enemy.lowerLegL!;
        var lowerLegModel = lowerLeg.Model;
        var lowerLegLink = lowerLeg.body!;
        lowerLeg.hp = 0.25f;

        var piece = thigh.TryCut(AcrossThrough(thigh, thigh.WorldCenterOfMass), 1f)!;

        Assert.Same(thigh, run.Enemy.upperLegL);
        Assert.Null(run.Enemy.lowerLegL);
        Assert.Same(run.Enemy.lowerLegR, Part(run, "Hips/UpperLegR/LowerLegR"));
        Assert.DoesNotContain(thigh.Node.Children, c => c.GetComponent<EnemyPart>() is not null);

        // The lower leg itself moves over to the piece, with the body it had: severed, at full hit
        // points, with its own model. The piece is no copy of it.
        Assert.Same(piece.Node, lowerLeg.Node.Parent);
        Assert.Single(piece.Node.Children, c => c.GetComponent<EnemyPart>() is not null);
        Assert.False(lowerLeg.Node.IsDestroyed);
        Assert.Equal("LowerLegL", lowerLeg.Node.Name);
        Assert.Equal(lowerLeg.initialHp, lowerLeg.hp);
        Assert.True(lowerLeg.splitted);
        Assert.Same(lowerLegModel, lowerLeg.Model);
        Assert.Same(lowerLegLink, lowerLeg.body);
        Assert.Same(run.Enemy, lowerLeg.Owner);
        Assert.Equal(0f, piece.hp);

        // It hangs from the piece, not from the thigh it left, and the two fall free of the figure.
        run.StepOnce();
        Assert.Same(piece.body, lowerLegLink.ParentLink);
        run.Run(1f);
        Assert.True(lowerLeg.WorldCenterOfMass.Y < 0.4f);

        // The knee holds: the lower leg's socket stays by the piece's half of the thigh.
        var knee = lowerLegLink.Transform.TransformPoint(lowerLegLink.anchorPosition);
        Assert.True(Vector3.Distance(knee, piece.WorldCenterOfMass) < 0.3f, $"knee {Vector3.Distance(knee, piece.WorldCenterOfMass)} m from the piece");
        Assert.True(run.Enemy.upperLegL!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void TheTwoHalvesOfACutPassThroughEachOther()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var thigh = run.Enemy.upperLegL!;
        var piece = thigh.TryCut(AcrossThrough(thigh, thigh.WorldCenterOfMass), 1f)!;
        var contacts = piece.Node.AddComponent<ContactLog>();

        run.Run(2f);

        // Their cut faces lay on each other, and left to collide they touch at once; no contact
        // pushed them apart, and the piece still stands on what holds it up, not through it.
        Assert.DoesNotContain(contacts.Others, other => other == thigh.PhysicsBody);
        Assert.True(piece.WorldCenterOfMass.Y > 0f, $"the piece is at {piece.WorldCenterOfMass}");
    }

    private sealed class ContactLog : Component, IContactBeginHandler
    {
        public List<PhysicsBody?> Others { get; } = new();

        public void OnContactBegin(Collision collision) => Others.Add(collision.OtherBody);
    }

    [Fact]
    public void CuttingAPartTwiceCountsBothCutsInThePartAndTheSecondPiece()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var arm = run.Enemy.upperArmR!;
        var up = arm.BodyTransform.Up;
        var first = arm.TryCut(AcrossThrough(arm, arm.WorldCenterOfMass - 0.05f * up), 1f)!;
        var second = arm.TryCut(AcrossThrough(arm, arm.WorldCenterOfMass), 1f)!;

        Assert.Equal(2, arm.cutCount);
        Assert.Equal(2, second.cutCount);
        Assert.Equal(1, first.cutCount);
        Assert.True(ClosedSolid.Of(arm).Closed && ClosedSolid.Of(second).Closed);
    }

    [Fact]
    public void APlaneThatMissesThePartChangesNothing()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var leg = run.Enemy.upperLegR!;
        var model = leg.Model;
        var mass = leg.Mass;
        var children = run.Enemy.Node.ChildCount;

        Assert.Null(leg.TryCut(new Plane(Vector3.UnitY, -10f), 1f));

        Assert.Same(model, leg.Model);
        Assert.Equal(mass, leg.Mass);
        Assert.Equal(0, leg.cutCount);
        Assert.Equal(children, run.Enemy.Node.ChildCount);
        Assert.Same(leg, run.Enemy.upperLegR);
        Assert.NotNull(run.Enemy.lowerLegR);
    }

    [Fact]
    public void TheCutFacesAreASecondSubMeshOnTheCutPlaneDrawnWithTheInsideMaterial()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var leg = run.Enemy.upperLegL!;
        Assert.Equal(1, leg.meshFilter!.mesh!.SubMeshCount);

        var plane = AcrossThrough(leg, leg.WorldCenterOfMass);
        var piece = leg.TryCut(plane, 1f)!;

        foreach (var part in new[] { leg, piece })
        {
            var mesh = part.meshFilter!.mesh!;
            Assert.Equal(2, mesh.SubMeshCount);
            var inside = mesh.GetIndices(1);
            Assert.NotEmpty(inside);
            var toWorld = part.meshFilter.Transform.LocalToWorld;
            foreach (var index in inside)
            {
                var p = Vector3.Transform(mesh.Vertices[index], toWorld);
                Assert.True(MathF.Abs(Vector3.Dot(plane.Normal, p) + plane.D) < 1e-4f, $"cut face corner {p} off the plane");
            }

            var renderer = part.meshFilter.Node.GetComponent<MeshRenderer>()!;
            Assert.Equal("Inside", renderer.materials[1].Name);
        }
    }

    /// <summary>A cut through the figure's middle: the enemy's surface accounting follows its attached parts.</summary>
    [Fact]
    public void SurfaceAccountingSumsTheAttachedPartsAfterCuts()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var enemy = run.Enemy;
        var initial = enemy.initialSurfaceAreaSum;
        var leg = enemy.upperLegL!;
        leg.TryCut(AcrossThrough(leg, leg.WorldCenterOfMass), 1f);
        var arm = enemy.upperArmL!;
        arm.TryCut(AcrossThrough(arm, arm.WorldCenterOfMass), 1f);
        enemy.Damage(0.1f, Enemy.DamageType.Cut, 1f);

        var attached = enemy.hips!.Node.GetComponentsInChildren<EnemyPart>().Sum(p => p.Model!.CalcSurfaceArea() * p.meshFilter!.Transform.LocalToWorld.GetDeterminant());
        Assert.Equal(attached, enemy.currentSurfaceAreaSum, attached * 1e-5f);
        Assert.True(enemy.currentSurfaceAreaSum < initial);
        Assert.True(enemy.Alive);
    }

    /// <summary>A cut leaving exactly the threshold's share of the surface kills; one float above it does not.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACutKillsWhenTheSurfaceLeftIsAtTheThreshold(bool exactly)
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var enemy = run.Enemy;
        var leg = enemy.upperLegR!;
        leg.TryCut(AcrossThrough(leg, leg.WorldCenterOfMass), 1f);
        var ratio = EnemyPart.SumSurfaceAreaRecursive(enemy.hips!.Node) / enemy.initialSurfaceAreaSum;
        enemy.settings.deathThreashold = exactly ? ratio : MathF.BitDecrement(ratio);

        enemy.Damage(0.5f, Enemy.DamageType.Cut, 1f);

        Assert.Equal(!exactly, enemy.Alive);
        Assert.Equal(exactly ? Enemy.DamageType.Kill : Enemy.DamageType.Cut, run.Reports.Hits.Single().Type);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CuttingOffTheHeadKillsOnlyWhereTheHeadIsLethal(bool headIsLethal)
    {
        using var run = new FigureRun("Standard", FarThrower, rules: s => s.headIsLethal = headIsLethal);
        run.StepOnce();
        var enemy = run.Enemy;
        enemy.settings.deathThreashold = 0f;

        // Across the neck, below the head's centre and above its anchor: the head goes with the piece.
        var hips = enemy.hips!;
        var neck = hips.TryCut(new Plane(Vector3.UnitY, -(hips.WorldCenterOfMass.Y + 0.2f)), 1f);
        Assert.NotNull(neck);
        Assert.Null(enemy.head);
        enemy.Damage(0.5f, Enemy.DamageType.Cut, 1f);

        Assert.Equal(!headIsLethal, enemy.Alive);
        run.Run(0.1f);
        Assert.Equal(!headIsLethal, enemy.Alive);
    }

    /// <summary>
    /// An impact cuts once its damage, weighted by how much it runs against the part's up axis
    /// (1 − u·n), reaches the threshold's share of the hit points: across the part it counts once,
    /// partly along the axis less, partly against it more, straight along it never.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1.02f, true)]
    [InlineData(0f, 1f, 0.98f, false)]
    [InlineData(0.6f, 0.4f, 1.02f, true)]
    [InlineData(0.6f, 0.4f, 0.98f, false)]
    [InlineData(-0.6f, 1.6f, 1.02f, true)]
    [InlineData(-0.6f, 1.6f, 0.98f, false)]
    [InlineData(1f, 0.01f, 1f, false)]
    public void AnImpactCutsOnceItsWeightedDamageReachesTheThreshold(float upShare, float weight, float ofThreshold, bool cuts)
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var arm = run.Enemy.upperArmR!;
        var (up, across) = Axes(arm);
        var direction = upShare * up + MathF.Sqrt(1f - upShare * upShare) * across;
        var damage = ofThreshold * arm.impactCutTreshold * arm.initialHp / weight;

        arm.TryImpactCut(3f * direction, arm.WorldCenterOfMass, damage);

        Assert.Equal(cuts ? 1 : 0, arm.cutCount);
    }

    /// <summary>
    /// An impact cut lies across the up axis (for a blow across it) through the centre of mass
    /// when the hit uses up the hit points, and nearer the contact point the more of them remain.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.25f)]
    public void AnImpactCutPassesBetweenTheCentreOfMassAndTheContactByTheHitPointsLeft(float damageShare, float towardContact)
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var arm = run.Enemy.upperArmR!;
        var (up, across) = Axes(arm);
        var centre = arm.WorldCenterOfMass;
        var contact = centre + 0.1f * up;

        arm.TryImpactCut(3f * across, contact, damageShare * arm.hp);

        Assert.Equal(1, arm.cutCount);
        var expected = new Plane(up, -Vector3.Dot(up, centre + (contact - centre) * towardContact));
        var mesh = arm.meshFilter!.mesh!;
        var toWorld = arm.meshFilter.Transform.LocalToWorld;
        var inside = mesh.GetIndices(1);
        Assert.NotEmpty(inside);
        foreach (var index in inside)
        {
            var p = Vector3.Transform(mesh.Vertices[index], toWorld);
            Assert.True(MathF.Abs(Vector3.Dot(expected.Normal, p) + expected.D) < 1e-4f, $"cut face corner {p} off the plane");
        }
    }

    public enum HeadCut
    {
        AcrossTheTopAboveTheEyes,
        AcrossTheFace,
        AcrossTheMiddleBelowTheEyes,
    }

    /// <summary>
    /// The severed half of a head never takes the enemy's eyes with it. They stay in the head the
    /// enemy keeps while they are on its side of the cut, and fall out when the face went.
    /// </summary>
    [Theory]
    [InlineData(HeadCut.AcrossTheTopAboveTheEyes, true)]
    [InlineData(HeadCut.AcrossTheFace, false)]
    [InlineData(HeadCut.AcrossTheMiddleBelowTheEyes, false)]
    public void TheEyesStayInTheHeadTheEnemyKeepsOnlyOnItsSideOfTheCut(HeadCut cut, bool kept)
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var head = Part(run, "Hips/Head");
        var eyes = run.Enemy.eyes!;

        // The eyes sit 0.13 in front of the head's middle and 0.03 above it, their node at the middle;
        // the neck joint is 0.17 below the middle. Every plane leaves the neck on the side the head
        // keeps; the last one leaves the eyes' node beyond the cut too.
        var normal = Vector3.Normalize(cut == HeadCut.AcrossTheFace ? head.BodyTransform.Forward : head.BodyTransform.Up);
        var through = head.WorldCenterOfMass + cut switch
        {
            HeadCut.AcrossTheFace => 0.06f,
            HeadCut.AcrossTheTopAboveTheEyes => 0.1f,
            _ => -0.05f,
        } * normal;
        var piece = head.TryCut(new Plane(normal, -Vector3.Dot(normal, through)), 1f)!;
        run.StepOnce();

        Assert.NotNull(piece);
        Assert.Empty(piece.Node.GetComponentsInChildren<Eyes>(includeInactive: true));
        Assert.DoesNotContain(piece.Node.GetComponentsInChildren<RigidBody>(includeInactive: true), b => b.Node != piece.Node);
        Assert.Equal(!kept, eyes.Node.IsDestroyed);
        Assert.Equal(kept ? eyes : null, run.Enemy.eyes);
        Assert.Equal(kept ? eyes : null, head.Node.GetComponentInChildren<Eyes>(includeInactive: true));
        run.StepOnce();
    }

    [Fact]
    public void EyesFallOutOfAHeadCutTooLightToHoldThem()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var head = Part(run, "Hips/Head");
        var eyes = run.Enemy.eyes!;
        head.SetMass(0.08f);

        // Across the top, so that the eyes are on the side the head keeps and only its weight loses them.
        var up = Vector3.Normalize(head.BodyTransform.Up);
        var through = head.WorldCenterOfMass + 0.1f * up;
        head.TryCut(new Plane(up, -Vector3.Dot(up, through)), 1f);
        run.StepOnce();

        Assert.Null(run.Enemy.eyes);
        Assert.True(eyes.Node.IsDestroyed);
        Assert.Null(head.Node.GetComponentInChildren<Eyes>(includeInactive: true));
        run.StepOnce();
    }

    [Theory]
    [InlineData(0.004f, true)]
    [InlineData(0.05f, false)]
    public void ASeveredShavingIsRemovedInsteadOfBecomingABody(float depth, bool removed)
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var arm = Part(run, "Hips/UpperArmR/LowerArmR");

        // The end of the forearm, away from its elbow: the piece is what lies beyond the plane.
        var up = Vector3.Normalize(arm.BodyTransform.Up);
        var anchorSide = Vector3.Dot(up, arm.GetAnchorPosition() - arm.WorldCenterOfMass) > 0f ? 1f : -1f;
        var toWorld = arm.meshFilter!.Transform.LocalToWorld;
        var tip = arm.Model!.VertexPositions.Select(p => -anchorSide * Vector3.Dot(up, Vector3.Transform(p.Value, toWorld))).Max();
        var normal = -anchorSide * up;
        var faces = arm.Model.FaceCount;
        var pieces = run.Enemy.Node.ChildCount;
        var piece = arm.TryCut(new Plane(normal, -(tip - depth)), 1f);
        run.StepOnce();

        // Either way the forearm lost the end beyond the plane.
        Assert.NotNull(piece);
        Assert.NotEqual(faces, arm.Model.FaceCount);
        Assert.Equal(removed, piece == arm);
        Assert.Equal(removed ? pieces : pieces + 1, run.Enemy.Node.ChildCount);
        Assert.True(arm.Model.VertexPositions.All(p => -anchorSide * Vector3.Dot(up, Vector3.Transform(p.Value, toWorld)) <= tip - depth + 1e-3f));
    }

    [Fact]
    public void AShavingOffTheJointSideLeavesThePartItsBulk()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.StepOnce();
        var arm = Part(run, "Hips/UpperArmR/LowerArmR");
        var up = Vector3.Normalize(arm.BodyTransform.Up);
        var anchorSide = Vector3.Dot(up, arm.GetAnchorPosition() - arm.WorldCenterOfMass) > 0f ? 1f : -1f;
        var toWorld = arm.meshFilter!.Transform.LocalToWorld;

        // 5 mm off the elbow's end: the anchor lies in the shaving, the part keeps the rest.
        var elbowEnd = arm.Model!.VertexPositions.Select(p => anchorSide * Vector3.Dot(up, Vector3.Transform(p.Value, toWorld))).Max();
        var normal = anchorSide * up;
        var piece = arm.TryCut(new Plane(normal, -(elbowEnd - 0.005f)), 1f);
        run.StepOnce();

        Assert.Same(arm, piece);
        Assert.False(arm.Node.IsDestroyed);
        Assert.True(arm.Model.VertexPositions.All(p => anchorSide * Vector3.Dot(up, Vector3.Transform(p.Value, toWorld)) <= elbowEnd - 0.005f + 1e-3f));
    }

    /// <summary>The part's up axis and a direction across it.</summary>
    private static (Vector3 Up, Vector3 Across) Axes(EnemyPart part)
    {
        var up = Vector3.Normalize(part.BodyTransform.Up);
        return (up, Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ)));
    }

    /// <summary>A plane across the part's up axis through a point.</summary>
    internal static Plane AcrossThrough(EnemyPart part, Vector3 point)
    {
        var n = Vector3.Normalize(part.BodyTransform.Up);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    internal static EnemyPart Part(FigureRun run, string path) => run.Enemy.Node.Find(path)!.GetComponent<EnemyPart>()!;

    /// <summary>+1 when every corner of the part's model lies in front of the plane (or on it), −1 when behind, 0 otherwise.</summary>
    private static int SideOf(EnemyPart part, Plane plane)
    {
        var toWorld = part.meshFilter!.Transform.LocalToWorld;
        var front = true;
        var back = true;
        foreach (var position in part.Model!.VertexPositions)
        {
            var s = Vector3.Dot(plane.Normal, Vector3.Transform(position.Value, toWorld)) + plane.D;
            front &= s >= -1e-4f;
            back &= s <= 1e-4f;
        }

        return front ? 1 : back ? -1 : 0;
    }
}
