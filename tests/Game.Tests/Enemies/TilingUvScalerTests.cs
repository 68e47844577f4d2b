/*
 * Checks that the scaler gives a stretched mesh a material of its own with the texture repeat set,
 * leaving the shared material untouched.
 */
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Enemies;

public sealed class TilingUvScalerTests
{
    [Fact]
    public void AStretchedObjectTilesItsOwnCopyOfTheMaterialAtTheTileSize()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Ground");
        var node = new Node("Floor");
        node.Transform.LocalScale = new Vector3(4f, 1f, 6f);
        node.AddComponent<MeshRenderer>().SharedMaterial = shared;
        node.AddComponent<TilingUvScaler>().tileSize = 2f;
        host.RunFrame();

        var own = node.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(shared, own);
        // Local scale over tile size, for X and Z: 4 / 2 = 2 and 6 / 2 = 3.
        Assert.Equal(new Vector2(2f, 3f), own.MainTextureScale);
        Assert.Equal(Vector2.One, shared.MainTextureScale);
    }
}
