/*
 * Checks which camera is picked as the main one and how a camera maps between screen points and
 * world points. Each test builds its nodes in the scene of a running headless host, which Dispose
 * shuts down afterwards. The mapping tests read the screen size from Device.
 */
using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void MainIsTheFirstLiveMainCameraInSceneOrderAndCostsNothing()
    {
        // The first three cameras each fail one condition: inactive node, isMain false, disabled
        // component. The expected one sits on a child, so looking at root nodes alone would miss
        // it.
        var off = new Node("off");
        off.AddComponent<Camera>();
        off.SetActive(false);
        new Node("overlay").AddComponent<Camera>().isMain = false;
        var disabled = new Node("disabled").AddComponent<Camera>();
        disabled.Enabled = false;
        var rig = new Node("rig");
        var eye = new Node("eye");
        eye.SetParent(rig);
        var expected = eye.AddComponent<Camera>();

        Assert.Same(expected, Camera.Main);
        // Camera.Main was already read once above, so only the cost of a repeated read is
        // measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ = Camera.Main;
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData(270f, 480f, 5f)]
    [InlineData(10f, 900f, 2f)]
    [InlineData(530f, 20f, 40f)]
    public void ScreenPointsAndWorldPointsRoundTrip(float x, float y, float depth)
    {
        var camera = new Node("camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(1, 2, -3), VectorMath.Euler(10, 30, 0));

        var world = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        var screen = camera.WorldToScreenPoint(world);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));

        VectorAssert.Close(new Vector3(x, y, depth), screen, 1e-2f);
        // Projecting onto the ray gives the distance to the point wherever the ray starts; this
        // relies on Direction having unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        VectorAssert.Close(world, ray.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void APointToTheRightOfTheViewIsOnTheRightOfTheScreen()
    {
        var camera = new Node("camera").AddComponent<Camera>();

        // The camera has its default pose and looks along +z, so Z comes back as the depth of 10.
        var screen = camera.WorldToScreenPoint(new Vector3(1, 1, 10));

        Assert.True(screen.X > Device.ScreenWidth / 2f);
        Assert.True(screen.Y > Device.ScreenHeight / 2f);
        Assert.Equal(10f, screen.Z, 4);
    }
}
