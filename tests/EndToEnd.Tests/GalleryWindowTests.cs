using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The gallery run in a window: a picture of each level a few seconds into play, its enemies in it.</summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryWindowTests
{
    private readonly DisplayServer display;
    private readonly TestAssets assets;

    public GalleryWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    [WindowFact]
    public void EachLevelIsPicturedWithItsEnemiesAndTheRunGoesOnToTheNext()
    {
        var gallery = Path.Combine(assets.Output, "gallery-" + Guid.NewGuid().ToString("N"));

        var run = GameApp.Start(display, assets, [
            "--assets", TestAssets.RepositoryAssets, "--autoplay", "--table", "10b", "--levels", "2", "--gallery", gallery,
            "--width", "360", "--height", "640", "--seed", "1"]).Finish();

        Assert.True(run.ExitCode == 0, run.Output);
        var pictures = Directory.GetFiles(gallery).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal);
        Assert.Equal(["10b-00.png", "10b-01.png"], pictures);

        // The first two levels each show standard enemies (blue bodies) in frame.
        foreach (var picture in Directory.GetFiles(gallery))
        {
            var image = PngImage.Load(picture);
            Assert.Equal((360, 640), (image.Width, image.Height));
            var blue = PixelRegion.Find(image, p => p.B > p.R + 70 && p.B > p.G + 40 && p.R < 90);
            Assert.True(blue.Count > 300, $"{Path.GetFileName(picture)} shows no enemy ({blue.Count} blue pixels)");
            // By the body's centre: blue debris may fly anywhere on the picture.
            Assert.True(
                blue.CenterX > 0.1 * image.Width && blue.CenterX < 0.9 * image.Width && blue.CenterY > 0.1 * image.Height && blue.CenterY < 0.9 * image.Height,
                $"{Path.GetFileName(picture)}: the enemy is not well in frame ({blue})");
        }
    }
}
