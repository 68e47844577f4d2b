/*
 * Covers the enemy's eyes: the generated eyelid mesh, blinking, iris scaling and gaze. The first
 * two tests build a lid or an eye by itself under a HeadlessHost and check vertex counts, index
 * ranges and when the mesh is rebuilt. The others use the eyes of a full figure, where the left
 * eye owns the lid mesh and the right eye displays it too.
 */
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Enemies;

public sealed class EyeTests
{
    [Fact]
    public void TheLidHasTwoRingsPerLatitudeStepAndIsOnlyRebuiltWhenItsAnglesChange()
    {
        using var host = new HeadlessHost();
        var filter = new Node("Lid").AddComponent<MeshFilter>();
        var lid = new EyeController.EyeLid(32, filter);
        // The expected counts follow 2 * d * d - d + 2 for division d: 32 gives 2048 - 32 + 2 =
        // 2018, and 2 gives 8.
        Assert.Equal(2018, lid.VertexCount);
        Assert.Same(lid.Mesh, filter.mesh);
        Assert.Equal("eyeLidMesh", lid.Mesh.Name);

        var untouched = lid.Mesh.Version;
        // Zero for both angles is the lid's starting state, so this call must leave the mesh
        // version alone.
        lid.UpdateMesh(0f, 0f);
        Assert.Equal(untouched, lid.Mesh.Version);

        lid.UpdateMesh(180f, -90f);
        var built = lid.Mesh.Version;
        Assert.NotEqual(untouched, built);
        Assert.Equal(2018, lid.Mesh.VertexCount);
        foreach (var index in lid.Indices)
        {
            Assert.InRange(index, 0, 2017);
        }

        lid.UpdateMesh(180f, -90f);
        Assert.Equal(built, lid.Mesh.Version);
    }

    /// <summary>A lid needs two latitude steps to have a band between its poles; a template asking for fewer keeps the default.</summary>
    [Theory]
    [InlineData(2, 2, 8)]
    [InlineData(3, 3, 17)]
    [InlineData(1, 32, 2018)]
    [InlineData(0, 32, 2018)]
    public void EveryLidIndexNamesOneOfItsVertices(int division, int built, int vertices)
    {
        using var host = new HeadlessHost();
        using var log = new Ostak.Tests.LogCapture();
        var template = Template.FromJson("Eye", $$"""
            { "name": "Eye", "children": [ { "name": "Lid", "components": [ { "type": "MeshFilter" } ] } ],
              "components": [ { "type": "EyeController", "eyeLidMeshDivision": {{division}}, "eyeLidMeshFilter": { "ref": "Lid" } } ] }
            """);
        var eye = template.Instantiate()!.GetComponent<EyeController>()!;
        // Checked before ManualStart: the fallback to 32 is already in place when the template has
        // been instantiated.
        Assert.Equal(built, eye.eyeLidMeshDivision);

        eye.ManualStart(null);
        // ManualStart creates the lid, and the first update fills its mesh and indices.
        eye.ManualUpdate(0.01f);
        var lid = eye.eyeLid!;
        Assert.Equal(vertices, lid.Mesh.VertexCount);
        foreach (var index in lid.Indices)
        {
            Assert.InRange(index, 0, vertices - 1);
        }

        // One problem is logged when the division was replaced, none when it was accepted.
        Assert.Equal(division == built ? 0 : 1, log.Problems.Count(p => p.Text.Contains("eyeLidMeshDivision", System.StringComparison.Ordinal)));
    }

    [Fact]
    public void BothEyesShowOneLidAndABlinkClosesAndReopensIt()
    {
        using var run = new FigureRun("Standard", new Vector3(0f, 0f, 8f));
        var eyes = run.Enemy.eyes!;
        var left = eyes.left!;
        var right = eyes.right!;
        // At 1000 blinks per second a single step of 1/60 s is practically certain to start one.
        left.blinkFrequency = 1000f;
        eyes.ManualUpdate(FigureRun.Step);
        Assert.Same(left.EyeLidMesh, right.eyeLidMeshFilter!.mesh);
        Assert.Null(right.EyeLidMesh);
        Assert.True(left.closing);

        // No further blink may start now, or the lid might not be open again after the 30 updates,
        // which last half a second.
        left.blinkFrequency = 0f;
        var lowest = float.MaxValue;
        for (var i = 0; i < 30; i++)
        {
            eyes.ManualUpdate(FigureRun.Step);
            lowest = System.Math.Min(lowest, left.eyeLidOpenAngleTopCurrent);
        }

        // Exact equality holds because the moving lid stops on its limits and does not overshoot
        // them.
        Assert.Equal(left.EyeLidOpenAngleBottom, lowest);
        Assert.Equal(left.EyeLidOpenAngleTop, left.eyeLidOpenAngleTopCurrent);
        Assert.Equal(90f, right.EyeLidOpenAngleTop);
    }

    [Fact]
    public void TheIrisShrinksInItsOwnPlaneOnly()
    {
        using var run = new FigureRun("Standard", new Vector3(0f, 0f, 8f));
        var eye = run.Enemy.eyes!.left!;
        var start = eye.iris!.Transform.LocalScale;
        eye.SetIrisScale(0.5f);
        // X and Y are scaled from their starting values; Z, the axis across the iris plane, keeps
        // its size.
        Assert.Equal(new Vector3(start.X * 0.5f, start.Y * 0.5f, start.Z), eye.iris.Transform.LocalScale);
    }

    [Fact]
    public void TheEyeballsTurnToLookAtTheThrower()
    {
        using var run = new FigureRun("Standard", new Vector3(3f, 0f, 3f));
        // Two seconds give the eyes and the turning body time to settle on a thrower who starts
        // 45° off to the side.
        run.Run(2f);
        var ball = run.Enemy.eyes!.left!.eyeBall!;
        var toThrower = Vector3.Normalize(run.Player.HeadPosition - ball.Position);
        Assert.True(VectorMath.Angle(ball.Transform.Forward, toThrower) < 10f);
    }
}
