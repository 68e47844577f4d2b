using System.IO;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>Where the program finds its resource folder without --assets.</summary>
public sealed class AssetRootTests
{
    [Theory]
    [InlineData("Whirlblade-linux-x64", "Whirlblade-linux-x64/assets")]
    [InlineData("repo/src/App/bin/Release/net10.0", "repo/assets")]
    [InlineData("Whirlblade.app/Contents/MacOS", "Whirlblade.app/Contents/Resources/assets")]
    public void TheFolderBesideTheProgramAboveItOrInTheBundlesResources(string program, string assets)
    {
        using var scratch = new TempAssets();
        scratch.Write(assets + "/ProjectSettings.json", "{}");
        // A Resources folder outside a bundle is no resource folder.
        scratch.Write(program + "/Resources/assets/ProjectSettings.json", "{}");
        Directory.CreateDirectory(Path.Combine(scratch.Root, program));

        Assert.Equal(Path.Combine(scratch.Root, assets), Assets.FindRootAbove(Path.Combine(scratch.Root, program)));
    }
}
