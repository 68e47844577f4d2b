using System;
using System.Numerics;
using Xunit;
using static Whirlblade.EndToEnd.Tests.SceneNodes;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The renderer as a player sees it: small scenes run in a real window, judged from screenshots.
/// Expected pixel positions come from the pinhole model of the scene's camera.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RendererTests
{
    private const int Size = 400;

    // Pixels per unit of lateral offset at distance 1 for a 60° vertical field of view: (h/2) / tan 30°.
    private static readonly double PixelsPerUnit = Size / 2.0 / Math.Tan(Math.PI / 6);

    private readonly DisplayServer display;
    private readonly TestAssets assets;

    public RendererTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    [WindowTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void CubesAtPlusXAndPlusYAppearRightAndUpAtAnyRenderResolution(float resolutionShare)
    {
        var scene = "Axes" + (resolutionShare < 1f ? "Half" : "Full");
        assets.WriteScene(
            scene,
            Camera(Vector3.Zero, Vector3.Zero, 60f, "#3060A0"),
            Quality(resolutionShare: resolutionShare),
            Shape("Right", "Box", new Vector3(2f, 0f, 8f), Vector3.One, "UnlitRed"),
            Shape("Up", "Box", new Vector3(0f, 2f, 8f), Vector3.One, "UnlitGreen"));

        var run = GameApp.RunScene(display, assets, scene, 5, Size, Size);
        var image = run.Screenshot!;

        Assert.Equal((Size, Size), (image.Width, image.Height));
        var red = PixelRegion.Find(image, p => p.R > 200 && p.G < 60 && p.B < 60);
        var green = PixelRegion.Find(image, p => p.G > 200 && p.R < 60 && p.B < 60);
        Assert.True(red.Count > 500, "the red cube is missing");
        Assert.True(red.Left > Size / 2, $"the cube at +x reaches into the left half (from x = {red.Left})");
        Assert.True(green.Bottom < Size / 2, $"the cube at +y reaches into the lower half (to y = {green.Bottom})");
        // The red cube spans x 1.5 … 2.5 and z 7.5 … 8.5: its outline runs from the far left edge to the near right one.
        AssertNear(red.Left, Size / 2 + 1.5 / 8.5 * PixelsPerUnit, "left edge of the +x cube");
        AssertNear(red.Right, Size / 2 + 2.5 / 7.5 * PixelsPerUnit, "right edge of the +x cube");
        AssertNear(red.Top, Size / 2 - 0.5 / 7.5 * PixelsPerUnit, "top edge of the +x cube");
        AssertNear(green.Top, Size / 2 - 2.5 / 7.5 * PixelsPerUnit, "top edge of the +y cube");
        AssertNear(green.Bottom, Size / 2 - 1.5 / 8.5 * PixelsPerUnit, "bottom edge of the +y cube");

        // A smaller render target is stretched over the whole window: the background reaches every edge.
        foreach (var (x, y) in new[] { (0, 0), (Size - 1, 0), (0, Size - 1), (Size - 1, Size - 1), (Size / 2, 0), (0, Size / 2) })
        {
            var (r, g, b) = image[x, y];
            Assert.True(Math.Abs(r - 0x30) <= 3 && Math.Abs(g - 0x60) <= 3 && Math.Abs(b - 0xA0) <= 3, $"pixel ({x}, {y}) is ({r}, {g}, {b}), not the background");
        }

        var expected = (int)(Size * resolutionShare);
        Assert.Contains($"render target {expected} x {expected}", run.Output);
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void RaisedBoxShadowsTheFloorWithoutAcneOrGap(int cascades)
    {
        var scene = "Shadow" + cascades;
        // Camera straight down from 10 units (screen right = +x, screen up = +z); light falling along (0, -1, 1).
        assets.WriteScene(
            scene,
            Camera(new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f)),
            Light(new Vector3(45f, 0f, 0f)),
            Quality(cascades: cascades, shadowDistance: 30f),
            Shape("Floor", "Plane", Vector3.Zero, new Vector3(20f, 0f, 20f), "LitWhite", castShadows: false),
            Shape("Raised", "Box", new Vector3(0f, 2f, 0f), Vector3.One, "LitRed"),
            Shape("Resting", "Box", new Vector3(0f, 0.5f, -4f), Vector3.One, "LitRed"),
            Shape("NoCaster", "Box", new Vector3(-3f, 2f, 0f), Vector3.One, "LitRed", castShadows: false),
            Shape("Caster", "Box", new Vector3(3f, 2f, 0f), Vector3.One, "LitRed"),
            Shape("ShadowOnly", "Box", new Vector3(3f, 2f, -3f), Vector3.One, "LitRed", shadowsOnly: true),
            Shape("NoReceiver", "Plane", new Vector3(3f, 0.01f, 2f), new Vector3(1.6f, 0f, 1.6f), "LitWhite", castShadows: false, receiveShadows: false));

        var image = GameApp.RunScene(display, assets, scene, 5, Size, Size).Screenshot!;

        // The raised box (y 1.5 … 2.5) throws its shadow 1.5 … 2.5 units towards +z: z from 1 to 3.
        var shadow = PixelRegion.Brightness(image, Column(0f), Row(2f));
        var open = PixelRegion.Brightness(image, Column(-3f), Row(-2f));
        Assert.True(shadow < 0.6 * open, $"floor under the raised box ({shadow:0}) is not darker than open floor ({open:0})");

        // A box that casts no shadow leaves the floor lit, and so does a patch that receives none.
        Assert.True(PixelRegion.Brightness(image, Column(-3f), Row(2f)) > 0.95 * open, "a box with castShadows off threw a shadow");
        Assert.True(PixelRegion.Brightness(image, Column(3f), Row(2f)) > 0.95 * open, "a surface with receiveShadows off is shadowed");

        // A shadows-only box darkens the floor but is not drawn: where its top would be, the floor shows.
        var hidden = PixelRegion.Brightness(image, Column(3f), Row(-1f));
        Assert.True(hidden < 0.6 * open, $"floor under the shadows-only box ({hidden:0}) is not darker than open floor ({open:0})");
        var top = image[Column(3f * 10f / 7.5f), Row(-3f * 10f / 7.5f)];
        Assert.False(top.R > 150 && top.G < 80, $"the shadows-only box was drawn ({top})");

        // Acne shows as stripes on lit surfaces: open floor must be even.
        Assert.True(PixelRegion.Spread(image, Column(-3f), Row(-2f), 20) <= 3, "open floor is unevenly lit (shadow acne)");
        Assert.True(PixelRegion.Spread(image, Column(-4f), Row(-4.5f), 20) <= 3, "open floor is unevenly lit (shadow acne)");
        Assert.True(PixelRegion.Spread(image, Column(0f), Row(2f), 12) <= 4, "the shadow is uneven inside");

        // A box standing on the floor shadows the floor right at its foot (no detached shadow).
        var foot = PixelRegion.Brightness(image, Column(0f), Row(-3.4f), 2);
        Assert.True(foot < 0.6 * open, $"floor at the foot of the resting box ({foot:0}) is lit: the shadow is detached");
    }

    [WindowFact]
    public void ParticlesAreRoundDiscsOfTheirRadius()
    {
        // Three radii side by side at one depth, and one of them again twice as far away.
        (Vector3 Position, float Radius)[] discs =
        [
            (new Vector3(-2.2f, 0.6f, 8f), 0.8f),
            (new Vector3(0f, 0.6f, 8f), 0.4f),
            (new Vector3(2.2f, 0.6f, 8f), 1.2f),
            (new Vector3(0f, -4f, 16f), 1.2f),
        ];
        assets.WriteScene("Discs", Camera(Vector3.Zero, Vector3.Zero), Particles(discs, "#FFFFFF"));

        var image = GameApp.RunScene(display, assets, "Discs", 5, Size, Size).Screenshot!;

        var row = Size / 2 + 40;
        AssertDisc(PixelRegion.Find(image, p => p.R > 128, toX: 160, toY: row), discs[0]);
        AssertDisc(PixelRegion.Find(image, p => p.R > 128, fromX: 160, toX: 230, toY: row), discs[1]);
        AssertDisc(PixelRegion.Find(image, p => p.R > 128, fromX: 230, toY: row), discs[2]);
        AssertDisc(PixelRegion.Find(image, p => p.R > 128, fromY: row), discs[3]);

        static void AssertDisc(PixelRegion disc, (Vector3 Position, float Radius) particle)
        {
            var (position, radius) = particle;
            var scale = PixelsPerUnit / position.Z;
            Assert.InRange(disc.CenterX, Size / 2 + position.X * scale - 2, Size / 2 + position.X * scale + 2);
            Assert.InRange(disc.CenterY, Size / 2 - position.Y * scale - 2, Size / 2 - position.Y * scale + 2);
            // The diameter on screen follows the particle's own radius (and its distance).
            Assert.InRange(disc.Width, 2 * radius * scale - 3, 2 * radius * scale + 3);
            Assert.InRange(disc.Height, 2 * radius * scale - 3, 2 * radius * scale + 3);
            // A disc fills π/4 of its box; the triangle it is drawn from would fill about half, a square all.
            Assert.InRange(disc.Fill, Math.PI / 4 - 0.03, Math.PI / 4 + 0.03);
        }
    }

    [WindowTheory]
    [InlineData(-100f)]
    [InlineData(0f)]
    public void SaturationMinus100TurnsTheImageGrey(float saturation)
    {
        var scene = saturation < 0 ? "Grey" : "Colour";
        assets.WriteScene(
            scene,
            Camera(new Vector3(0f, 4f, -6f), new Vector3(30f, 0f, 0f), 60f, "#4080C0"),
            Light(new Vector3(50f, -30f, 0f)),
            Volume(saturation),
            Shape("Floor", "Plane", Vector3.Zero, new Vector3(20f, 0f, 20f), "LitWhite", castShadows: false),
            Shape("Red", "Box", new Vector3(-1.5f, 0.5f, 0f), Vector3.One, "LitRed"),
            Shape("Blue", "Sphere", new Vector3(0f, 0.5f, 0f), Vector3.One, "LitBlue"),
            Shape("Yellow", "Cylinder", new Vector3(1.5f, 0.5f, 0f), Vector3.One, "LitYellow"));

        var image = GameApp.RunScene(display, assets, scene, 5, Size, Size).Screenshot!;

        var widest = 0;
        int darkest = 255, brightest = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                widest = Math.Max(widest, Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)));
                darkest = Math.Min(darkest, r);
                brightest = Math.Max(brightest, r);
            }
        }

        if (saturation < 0)
        {
            Assert.True(widest <= 2, $"a pixel's channels differ by {widest} levels in the grey image");
            Assert.True(brightest - darkest > 60, "the grey image is flat: the scene did not draw");
        }
        else
        {
            Assert.True(widest > 120, "the scene is not colourful to begin with");
        }
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(4)]
    public void MultisamplingBlendsEdgesOnlyWhenAskedFor(int samples)
    {
        var scene = "Edges" + samples;
        assets.WriteScene(
            scene,
            Camera(Vector3.Zero, Vector3.Zero),
            Quality(msaa: samples),
            Shape("Tilted", "Box", new Vector3(0f, 0f, 4f), Vector3.One, "UnlitRed", euler: new Vector3(0f, 0f, 30f)));

        var run = GameApp.RunScene(display, assets, scene, 5, Size, Size);

        var levels = new bool[256];
        var between = PixelRegion.Find(run.Screenshot!, p => p.R > 8 && p.R < 247 && p.G == 0 && p.B == 0);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (r, _, _) = run.Screenshot![x, y];
                levels[r] = true;
            }
        }

        var distinct = 0;
        for (var i = 9; i < 247; i++)
        {
            distinct += levels[i] ? 1 : 0;
        }

        Assert.Contains($"{samples} samples", run.Output);
        if (samples == 1)
        {
            Assert.Equal(0, between.Count);
        }
        else
        {
            // Four samples give coverage of 1/4, 2/4 and 3/4 along the edges.
            Assert.True(between.Count > 100, $"only {between.Count} edge pixels are blended");
            Assert.True(distinct >= 3, $"edges show {distinct} intermediate levels");
        }
    }

    [WindowFact]
    public void LinesAreStripsOfTheirWidthFacingTheCamera()
    {
        // One line across the view and one running straight away from the camera: both show their width.
        assets.WriteScene(
            "Lines",
            Camera(Vector3.Zero, Vector3.Zero),
            Line(new Vector3(-2f, 1f, 6f), new Vector3(2f, 1f, 6f), 0.5f, "#FF0000"),
            Line(new Vector3(-1f, -1f, 4f), new Vector3(-1f, -1f, 12f), 0.5f, "#00FF00"));

        var image = GameApp.RunScene(display, assets, "Lines", 5, Size, Size).Screenshot!;

        var across = PixelRegion.Find(image, p => p.R > 128 && p.G < 100);
        AssertNear(across.Left, Size / 2 - 2 / 6.0 * PixelsPerUnit, "left end of the line");
        AssertNear(across.Right, Size / 2 + 2 / 6.0 * PixelsPerUnit, "right end of the line");
        Assert.InRange(across.Height, 0.5 / 6 * PixelsPerUnit - 2, 0.5 / 6 * PixelsPerUnit + 2);
        Assert.InRange(across.Fill, 0.95, 1.0);

        // Seen end-on the strip turns to face the camera: roughly a trapezoid from 0.5 wide at distance 4
        // to 0.5 wide at distance 12, along the line's 8 units as projected.
        var away = PixelRegion.Find(image, p => p.G > 128 && p.R < 100);
        var near = PixelsPerUnit / 4;
        var far = PixelsPerUnit / 12;
        var length = Math.Sqrt(2) * (near - far);
        var area = length * 0.5 * (0.5 * near + 0.5 * far);
        Assert.InRange(away.Count, 0.6 * area, 1.4 * area);
    }

    [WindowFact]
    public void TextureTilingRepeatsTheTextureAcrossTheSurface()
    {
        // A plane filling the view from above, its 2 × 2 checker tiled 3 × 3: six squares along each axis.
        assets.WriteScene(
            "Tiling",
            Camera(new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f)),
            Shape("Tiles", "Plane", Vector3.Zero, new Vector3(6f, 0f, 6f), "Tiled", castShadows: false));

        var image = GameApp.RunScene(display, assets, "Tiling", 5, Size, Size).Screenshot!;

        var half = 3 / 10.0 * PixelsPerUnit;
        var (left, right) = ((int)(Size / 2 - half) + 3, (int)(Size / 2 + half) - 3);
        var flips = 0;
        var previous = image[left, Size / 2 + 5].R > 128;
        for (var x = left; x <= right; x++)
        {
            var white = image[x, Size / 2 + 5].R > 128;
            flips += white != previous ? 1 : 0;
            previous = white;
        }

        Assert.Equal(5, flips);
    }

    [WindowFact]
    public void DynamicMeshIsRedrawnAsItChanges()
    {
        assets.WriteScene(
            "Wave",
            Camera(new Vector3(0f, 3f, -5f), new Vector3(30f, 0f, 0f)),
            Light(new Vector3(50f, 30f, 0f), shadows: "None"),
            Wave(Vector3.Zero, 4f),
            Shape("Still", "Box", new Vector3(-2.2f, 1.8f, 3f), Vector3.One, "LitRed"));

        var early = GameApp.RunScene(display, assets, "Wave", 3, Size, Size).Screenshot!;
        var later = GameApp.RunScene(display, assets, "Wave", 45, Size, Size).Screenshot!;

        var changed = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (r1, g1, b1) = early[x, y];
                var (r2, g2, b2) = later[x, y];
                changed += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30 ? 1 : 0;
            }
        }

        Assert.True(changed > 2000, $"only {changed} pixels changed while the sheet rippled");
        var box = PixelRegion.Find(early, p => p.R > 150 && p.G < 90);
        var boxLater = PixelRegion.Find(later, p => p.R > 150 && p.G < 90);
        Assert.Equal((box.Left, box.Top, box.Right, box.Bottom), (boxLater.Left, boxLater.Top, boxLater.Right, boxLater.Bottom));
    }

    [WindowFact]
    public void FallingBodyLandsOnTheFloorAndIsDrawnThere()
    {
        // Camera 1 unit above the floor looking along +z; a box dropped from 3 units above (0, 0, 5).
        assets.WriteScene(
            "Falling",
            Camera(new Vector3(0f, 1f, 0f), Vector3.Zero, 60f, "#3060A0"),
            Light(new Vector3(50f, 20f, 0f)),
            SolidFloor(40f),
            FallingBox(new Vector3(0f, 0f, 5f), 3f, 1f, "LitRed"));

        var image = GameApp.RunScene(display, assets, "Falling", 150, Size, Size).Screenshot!;

        // Resting on the floor its lowest point is floor seen 4 … 6 units away; in the air it would be far higher,
        // through the floor it would be gone.
        var box = PixelRegion.Find(image, p => p.R > 120 && p.G < 80 && p.B < 80);
        Assert.True(box.Count > 500, "the falling box is not in view");
        Assert.InRange(box.Bottom, Size / 2 + PixelsPerUnit / 6.5, Size / 2 + PixelsPerUnit / 3.5);
    }

    private static void AssertNear(int actual, double expected, string what) =>
        Assert.True(Math.Abs(actual + 0.5 - expected) <= 2, $"{what} at {actual}, expected {expected:0.0}");

    private static int Column(float worldX) => (int)Math.Round(Size / 2 + worldX / 10 * PixelsPerUnit);

    private static int Row(float worldZ) => (int)Math.Round(Size / 2 - worldZ / 10 * PixelsPerUnit);
}
