using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostak;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;
using Xunit.Abstractions;

namespace Whirlblade.Game.Tests.View;

/// <summary>
/// What the camera shows over whole levels of the shipped tables, played and sat out, in portrait
/// and landscape: the thrower's own body never takes much of the frame, and the camera never
/// looks from inside a surface, in play, at the blow that loses a level and until the next is built.
/// </summary>
public sealed class WholeLevelViewTests : IDisposable
{
    /// <summary>The most of any frame the thrower's drawn body may cover.</summary>
    private const float MaxThrowerShare = 0.15f;

    private readonly TempAssets data = new();
    private readonly ITestOutputHelper output;

    public WholeLevelViewTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("10b", false, 4, 540, 960, 4)]
    [InlineData("10b", true, 11, 540, 960, 6)]
    [InlineData("10b", false, 7, 1280, 720, 4)]
    [InlineData("10b", true, 3, 1280, 720, 6)]
    [InlineData("12", false, 4, 540, 960, 4)]
    [InlineData("12", true, 11, 540, 960, 6)]
    [InlineData("12", false, 7, 1280, 720, 4)]
    [InlineData("12", true, 3, 1280, 720, 6)]
    [InlineData("10b", false, 9, 540, 960, 8)]
    [InlineData("10b", false, 1, 1280, 720, 8)]
    [InlineData("12", false, 9, 540, 960, 8)]
    [InlineData("12", false, 1, 1280, 720, 8)]
    public void The_thrower_stays_out_of_the_way_and_the_camera_out_of_every_surface(string table, bool throws, int seed, int width, int height, int levels)
    {
        using var recorder = new LevelRecorder(levels, null, attempts: 1);
        var player = new AutoPlayer(seed, throws);
        using var host = new HeadlessHost(new HostOptions
        {
            AssetsRoot = Assets.FindDefaultRoot(),
            Seed = seed,
            DataDirectory = DataDirectory(table),
            ScreenWidth = width,
            ScreenHeight = height,
            WrapInput = input => new AutoPlayInput(input, recorder, player),
        });
        var main = host.LoadScene("Game")!.FindComponent<Main>()!;
        var camera = main.mainCamera;
        var cameraBody = main.cameraController!.RigidBody;

        var worstShare = (Share: 0f, Frame: 0, Level: "");
        var insideAt = new List<string>();
        var lost = 0;
        for (var frame = 0; frame < 60 * 60 * 3 * levels && !recorder.Finished; frame++)
        {
            host.RunFrame();
            if (main.Level is not { Player: { } thrower } level)
            {
                continue;
            }

            lost += level.End && !level.Cleared ? 1 : 0;
            var share = ThrowerShare(camera, thrower);
            if (share > worstShare.Share)
            {
                worstShare = (share, frame, level.Node.Name);
            }

            if (SurfaceAtCamera(camera, cameraBody, thrower) is { } surface && insideAt.Count < 10)
            {
                insideAt.Add($"frame {frame} ({level.Node.Name}): {surface}");
            }
        }

        output.WriteLine($"{table} {(throws ? "played" : "sat out")} at {width}×{height}: {recorder.Results.Count} tries, the thrower covered at most {worstShare.Share:P1} of a frame");
        Assert.True(recorder.Finished, $"only {recorder.LevelsDone} of {levels} levels were played");
        Assert.True(throws || lost > 0, "sat out, no level was lost: the loss was never looked at");
        Assert.True(
            worstShare.Share <= MaxThrowerShare && insideAt.Count == 0,
            $"the thrower covered up to {worstShare.Share:P0} of a frame (frame {worstShare.Frame} in {worstShare.Level}); " +
            $"the camera looked from inside a surface {insideAt.Count} times:\n" + string.Join("\n", insideAt));
    }

    /// <summary>The share of the frame the thrower's drawn meshes cover.</summary>
    private static float ThrowerShare(Camera camera, Player thrower)
    {
        var coverage = new ScreenCoverage(camera);
        foreach (var renderer in thrower.Node.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.shadowsOnly && renderer.Enabled && renderer.GetComponent<MeshFilter>()?.mesh is { } mesh)
            {
                coverage.Add(mesh, renderer.Transform.LocalToWorld);
            }
        }

        return coverage.Share;
    }

    /// <summary>
    /// A solid collider that reaches the camera's near plane (nearer than its farthest corner), or
    /// null. The thrower's own count only while it is drawn.
    /// </summary>
    private static string? SurfaceAtCamera(Camera camera, RigidBody cameraBody, Player thrower)
    {
        var tv = MathF.Tan(camera.fieldOfView * VectorMath.Deg2Rad * 0.5f);
        var th = tv * camera.Aspect;
        var reach = camera.nearClipPlane * MathF.Sqrt(1f + tv * tv + th * th);
        var eye = camera.Transform.Position;
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootNodes)
            {
                foreach (var collider in root.GetComponentsInChildren<Collider>())
                {
                    // A part cut too thin to be a solid keeps its collider without a shape: nothing to be inside of.
                    if (collider.isTrigger || !collider.Enabled || !collider.HasShape || collider.AttachedRigidBody == cameraBody)
                    {
                        continue;
                    }

                    if (thrower.HiddenFromCamera && collider.Node.GetComponentInParent<Player>() == thrower)
                    {
                        continue;
                    }

                    var distance = System.Numerics.Vector3.Distance(collider.ClosestPoint(eye), eye);
                    if (distance < reach)
                    {
                        return $"{collider.Node.Name} at {distance:0.000} (near plane reaches {reach:0.000})";
                    }
                }
            }
        }

        return null;
    }

    /// <summary>A data folder whose save record has the player in the table's group already.</summary>
    private string DataDirectory(string table)
    {
        var directory = Path.Combine(data.Root, "data");
        GameScenario.WriteAssignedGroups(directory, table, adInterval: "100000");
        return directory;
    }
}
