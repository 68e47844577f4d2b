using System;
using System.IO;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Pictures whose header is sound but whose data is not: the window says which file, once, and draws on without it.</summary>
[Collection(WindowCollection.Name)]
public sealed class DamagedImageWindowTests : IDisposable
{
    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly GameAssetsCopy gameAssets = new("damaged-images");

    public DamagedImageWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    public void Dispose() => gameAssets.Dispose();

    [WindowTheory]
    [InlineData("Showcase", "Materials/Showcase/Checker.png", "[error] can't decode texture ")]
    [InlineData("Game", "UI/SoundOn.png", "[error] can't load UI texture ")]
    public void APictureThatCanNotBeDecodedIsNamedInTheLog(string scene, string picture, string problem)
    {
        // The signature and size stay (the file passes as a PNG), everything after them is garbage.
        var file = Path.Combine(gameAssets.Root, picture);
        var bytes = File.ReadAllBytes(file);
        for (var i = 40; i < bytes.Length; i++)
        {
            bytes[i] ^= 0x5A;
        }

        File.WriteAllBytes(file, bytes);

        var run = GameApp.RunScene(display, assets, scene, 30, 360, 640, gameAssets.Root);

        Assert.Single(run.Output.Split('\n'), l => l.Contains(problem + file, StringComparison.Ordinal));
    }
}
