/*
 * Covers how a level table is read and what it hands out: wrapped level indices, lighting
 * stretches, bullet and level templates, hit stop and camera values, and the settings for a level.
 * Tests of pure lookups build the table in memory or through Parse; tests that load templates or
 * whole tables write small files into a temporary asset folder and start a host on it before the
 * load. A missing template gives null and a logged message, so several tests read the captured log
 * as well.
 */
using System;
using System.Linq;
using System.Numerics;
using Ostak.Tests;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Whirlblade.Game.Tests;

public sealed class LevelTableTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Throwing on a null table stops a test at its cause and not at a later null reference.
    /// </summary>
    private static LevelTable Table(string json) => LevelTable.Parse(json, "test") ?? throw new InvalidOperationException("table did not parse");

    /// <summary>
    /// Indices wrap in both directions: −11 has remainder −1 in C#, which must become 9, and 23
    /// gives 3. GetLevelPath accepts the unwrapped index too.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(-1, 9)]
    [InlineData(-10, 0)]
    [InlineData(-11, 9)]
    [InlineData(10, 0)]
    [InlineData(23, 3)]
    public void LevelIndicesWrapIntoTheTable(int index, int expected)
    {
        var table = new LevelTable { levelNames = Enumerable.Range(0, 10).Select(i => "L" + i).ToArray() };

        Assert.Equal(expected, table.NormalizeLevelIndex(index));
        Assert.Equal("L" + expected, table.GetLevelPath(index));
    }

    /// <summary>
    /// The stretch lengths 3 and 2 make a cycle of 5: index 8 leaves 3, the first of B. Negative
    /// indices are not wrapped as level indices are: −1 gives A, though wrapping to 4 would give B.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(2, "A")]
    [InlineData(3, "B")]
    [InlineData(4, "B")]
    [InlineData(5, "A")]
    [InlineData(8, "B")]
    [InlineData(-1, "A")]
    public void LightingStretchesRepeatEverySumOfCounts(int index, string expected)
    {
        // Seven levels, a lighting cycle of five: the cycle ignores the number of levels.
        var table = Table("""{ "levelNames": ["1","2","3","4","5","6","7"], "colorSettings": { "lightings": [ { "lightingSceneName": "A", "levelCount": 3 }, { "lightingSceneName": "B", "levelCount": 2 } ] } }""");

        Assert.Equal(expected, table.GetLightingSceneName(index));
    }

    /// <summary>
    /// With a count sum of zero there is no cycle to take a remainder in, so the answer is null,
    /// the same as with no data.
    /// </summary>
    [Theory]
    [InlineData("""{ "levelNames": ["1"] }""")]
    [InlineData("""{ "levelNames": ["1"], "colorSettings": { "lightings": [] } }""")]
    [InlineData("""{ "levelNames": ["1"], "colorSettings": { "lightings": [ { "lightingSceneName": "A", "levelCount": 0 } ] } }""")]
    public void NoLightingDataOrOnlyZeroCountsGiveNoLightingScene(string json)
    {
        Assert.Null(Table(json).GetLightingSceneName(0));
    }

    /// <summary>
    /// The name plus underscore may stand anywhere in the template name, so BigShuriken_0 answers
    /// to Shuriken, while a bare Shuriken does not. The result is an index into bullets, or −1 for
    /// none.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Kunai_0", "Shuriken_0", "Shuriken_1" }, "Shuriken", 1)]
    [InlineData(new[] { "BigShuriken_0", "Shuriken_0" }, "Shuriken", 0)]
    [InlineData(new[] { "Kunai_0" }, "Shuriken", -1)]
    [InlineData(new[] { "Shuriken" }, "Shuriken", -1)]
    [InlineData(new string[0], "Shuriken", -1)]
    public void FindBulletTakesTheFirstTemplateHoldingTheNameAndAnUnderscore(string[] prefabNames, string name, int expected)
    {
        var table = new LevelTable { bullets = prefabNames.Select(p => new LevelTable.BulletData { prefabName = p }).ToArray() };

        Assert.Equal(expected, table.FindBullet(name));
        // A hit writes an info message; a miss must not write one with its −1.
        Assert.Equal(expected >= 0, log.Contains(LogType.Info, $"FindBullet found {expected} {name}"));
    }

    [Theory]
    [InlineData("Shuriken", "Bullets/Shuriken_0")]
    [InlineData("Kunai", "Bullets/Kunai_0")]
    [InlineData("", "Bullets/Shuriken_0")]
    [InlineData("Unknown", "Bullets/Shuriken_0")]
    public void BulletTemplatesComeFromTheCatalogueOrTheDefaultBlade(string name, string expectedPath)
    {
        using var assets = new TempAssets()
            .Write("Bullets/Shuriken_0.prefab.json", """{ "name": "Shuriken_0" }""")
            .Write("Bullets/Kunai_0.prefab.json", """{ "name": "Kunai_0" }""");
        using var host = new HeadlessHost(assets.Root);
        // Kunai is listed first, so a fallback to Shuriken_0 cannot be the mere first entry of the
        // catalogue.
        var table = Table("""{ "levelNames": ["1"], "bullets": [ { "prefabName": "Kunai_0", "cost": 100 }, { "prefabName": "Shuriken_0" } ] }""");

        var template = table.LoadBulletPrefab(name);

        Assert.Equal(expectedPath, template?.AssetPath);
        Assert.True(log.Contains(LogType.Info, "Load Bullet Prefab: " + expectedPath));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AMissingBulletTemplateIsReportedAfterTheLoadMessage()
    {
        using var assets = new TempAssets();
        using var host = new HeadlessHost(assets.Root);
        var table = Table("""{ "levelNames": ["1"], "bullets": [ { "prefabName": "Kunai_0" } ] }""");

        Assert.Null(table.LoadBulletPrefab("Kunai"));
        // The messages are compared in order: the attempt is logged before the failure. The filter
        // drops messages that name no bullet path.
        Assert.Equal(new[] { "Load Bullet Prefab: Bullets/Kunai_0", "プレハブロードできない: Bullets/Kunai_0" }, log.Messages.Select(m => m.Text).Where(t => t.Contains("Bullets/")));
    }

    /// <summary>
    /// Stage and Stage/ must lead to the same path. GetLevelPath leaves out the Levels/ folder,
    /// which the path loaded by LoadPrefab has in front.
    /// </summary>
    [Theory]
    [InlineData("", "Levels/One", "One")]
    [InlineData("Stage", "Levels/Stage/One", "Stage/One")]
    [InlineData("Stage/", "Levels/Stage/One", "Stage/One")]
    [InlineData("Stage/Hard", "Levels/Stage/Hard/One", "Stage/Hard/One")]
    public void RootPathsGetExactlyOneSlash(string rootPath, string templatePath, string levelPath)
    {
        using var assets = new TempAssets().Write(templatePath + ".prefab.json", """{ "name": "One", "components": [ { "type": "Level" } ] }""");
        using var host = new HeadlessHost(assets.Root);
        var table = new LevelTable { rootPath = rootPath, levelNames = ["One"] };

        Assert.Equal(levelPath, table.GetLevelPath(0));
        Assert.Equal(templatePath, table.LoadPrefab(0)?.AssetPath);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AMissingLevelTemplateIsReportedWithItsPath()
    {
        using var assets = new TempAssets();
        using var host = new HeadlessHost(assets.Root);
        var table = new LevelTable { rootPath = "Stage", levelNames = ["One", "Two"] };

        // Index 3 wraps to 1 in a table of two, so the message names Two.
        Assert.Null(table.LoadPrefab(3));
        Assert.Equal(new[] { "レベルがないよ!! Levels/Stage/Two" }, log.Errors);
    }

    [Fact]
    public void InstantiateBuildsTheLevelUnderTheParentKeepingItsLocalPlacement()
    {
        using var assets = new TempAssets()
            .Write("Levels/One.prefab.json", """{ "name": "One", "position": { "x": 1, "y": 2, "z": 3 }, "components": [ { "type": "Level" } ] }""")
            .Write("Levels/NoLevel.prefab.json", """{ "name": "NoLevel" }""");
        using var host = new HeadlessHost(assets.Root);
        var parent = new Node("Main");
        // The parent is moved off the origin, so that keeping the local position differs from
        // keeping the world position.
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var table = new LevelTable { levelNames = ["One", "NoLevel"] };

        var level = table.Instantiate(0, parent);

        Assert.NotNull(level);
        Assert.Same(parent, level.Node.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), level.Transform.LocalPosition);
        Assert.Null(table.Instantiate(null, parent));
        Assert.Null(table.Instantiate(1, parent));
        // The two refused calls, one with a null index and one for a template without a Level
        // component, must leave no live node under the parent.
        Assert.Single(parent.Children, n => !n.IsDestroyed);
    }

    /// <summary>
    /// A missing section reads as an object holding defaults and not as null, so its fields can be
    /// read directly.
    /// </summary>
    [Fact]
    public void ATableWithoutCameraHitStopOrWaitsGetsTheDefaults()
    {
        var table = Table("""{ "levelNames": ["1"] }""");

        Assert.Equal(0, table.camera.version);
        Assert.Equal(8f, table.camera.proximityFactor);
        Assert.Equal(3f, table.camera.proximityPower);
        Assert.Equal(new Vector3(0f, 0.5f, -1f), table.camera.proximityVector);
        Assert.Equal(0f, table.camera.zoomInSpeed);
        Assert.Equal(0f, table.camera.zoomOutSpeed);
        var h = table.hitStop;
        Assert.All(new[] { h.impaleFactor, h.cutFactor, h.killFactor, h.lastKillFactor, h.decay, h.delay, h.minSlowScale, h.monochromeStrength }, v => Assert.Equal(0f, v));
        Assert.Equal(1f, table.clearWait);
        Assert.Equal(1f, table.failWait);
        Assert.Empty(table.colorSettings.materialSetName);
        Assert.Empty(table.bullets);
    }

    /// <summary>
    /// The camera section is not among the eight values; it has its own settings object, where a
    /// key left out of a given section still gets its default, here 8.
    /// </summary>
    [Fact]
    public void LevelSettingsCarryTheEightTunablesOfTheTable()
    {
        var table = Table("""
            { "levelNames": ["1"], "maxFireCurve": 2.5, "landDetectorVersion": 3, "fixShockRecoveryBug": true, "failureVersion": 8,
              "headIsLethal": true, "controlVersion": 12, "hpMultiplier": 1.5, "targetingVersion": 13, "camera": { "version": 9 } }
            """);

        var s = table.CreateLevelSettings();

        Assert.Equal((2.5f, 3, true, 8, true, 12, 1.5f, 13), (s.MaxFireCurve, s.LandDetectorVersion, s.FixShockRecoveryBug, s.FailureVersion, s.HeadIsLethal, s.ControlVersion, s.HpMultiplier, s.TargetingVersion));
        Assert.Equal(9, table.GetCameraSettings().Version);
        Assert.Equal(8f, table.GetCameraSettings().ProximityFactor);
    }

    /// <summary>
    /// Negative values and overly large ones are both refused. Only the tested field and delay are
    /// given, so a zero shows that the refused value was not kept, while delay keeps its 0.1.
    /// </summary>
    [Theory]
    [InlineData("impaleFactor", -1)]
    [InlineData("killFactor", 1e6)]
    [InlineData("decay", 1000)]
    [InlineData("minSlowScale", 2)]
    [InlineData("monochromeStrength", -0.5)]
    public void HitStopValuesThatWouldTurnThePowerNegativeAreRefused(string field, double value)
    {
        // The invariant culture keeps the decimal point; a culture with a decimal comma would
        // write −0,5 and break the JSON.
        var table = Table($$"""{ "levelNames": ["1"], "hitStop": { "{{field}}": {{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "delay": 0.1 } }""");

        var h = table.hitStop;
        Assert.All(new[] { h.impaleFactor, h.killFactor, h.decay, h.minSlowScale, h.monochromeStrength }, v => Assert.Equal(0f, v));
        Assert.Equal(0.1f, h.delay);
        Assert.Contains(log.Problems, m => m.Type == LogType.Warning && m.Text.Contains("hitStop." + field, StringComparison.Ordinal));
    }

    private const string AssetTable = """{ "type": "LevelTableAsset", "levelTable": { "rootPath": "FromAsset", "levelNames": ["A1"] } }""";

    /// <summary>
    /// Empty, cut-off, wrongly shaped and level-less texts alike count as unusable, and a single
    /// null name spoils the list. One error is logged, compared by its start because more detail
    /// can follow the path.
    /// </summary>
    [Theory]
    [InlineData("", "LevelTable json is empty.")]
    [InlineData("   ", "LevelTable json is empty.")]
    [InlineData("{ \"levelNames\": [", "LevelTables/T: ")]
    [InlineData("[1, 2]", "LevelTables/T: ")]
    [InlineData("{ \"levelNames\": [] }", "LevelTables/T: the level table lists no levels")]
    [InlineData("{ \"levelNames\": [\"a\", null] }", "LevelTables/T: the level table lists no levels")]
    public void AnUnusableTableTextFallsBackToTheAsset(string text, string error)
    {
        using var assets = new TempAssets().Write("LevelTables/T.json", text).Write("LevelTables/T.asset.json", AssetTable);
        using var host = new HeadlessHost(assets.Root);

        var table = LevelTable.Load("T");

        Assert.Equal("FromAsset", table?.rootPath);
        Assert.StartsWith(error, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown key is ignored without an error, so a table may carry keys this reader does not
    /// know.
    /// </summary>
    [Fact]
    public void TheTextWinsOverTheAssetAndEitherAloneIsEnough()
    {
        using var assets = new TempAssets()
            .Write("LevelTables/Both.json", """{ "rootPath": "FromText", "levelNames": ["T1"], "someFutureKey": 1 }""")
            .Write("LevelTables/Both.asset.json", AssetTable)
            .Write("LevelTables/AssetOnly.asset.json", AssetTable)
            .Write("LevelTables/Broken.json", "{");
        using var host = new HeadlessHost(assets.Root);

        Assert.Equal("FromText", LevelTable.Load("Both")?.rootPath);
        Assert.Equal("FromAsset", LevelTable.Load("AssetOnly")?.rootPath);
        // Checked before the last two loads, since a broken text logs an error of its own.
        Assert.Empty(log.Errors);
        Assert.Null(LevelTable.Load("Broken"));
        Assert.Null(LevelTable.Load("Missing"));
    }

    [Fact]
    public void NullsInTheTextReadAsMissingKeys()
    {
        var table = Table("""{ "levelNames": ["1"], "rootPath": null, "bullets": [null, { "prefabName": "Shuriken_0" }], "hitStop": null, "camera": null, "colorSettings": { "materialSetName": null, "lightings": null } }""");

        Assert.Equal(string.Empty, table.rootPath);
        // The null entry before it is dropped, so the bullet's index is 0 and not 1.
        Assert.Equal(0, table.FindBullet("Shuriken"));
        Assert.Equal(8f, table.camera.proximityFactor);
        Assert.Equal(0f, table.hitStop.minSlowScale);
        Assert.Null(table.GetLightingSceneName(0));
        Assert.Empty(table.MaterialSetName);
    }
}
