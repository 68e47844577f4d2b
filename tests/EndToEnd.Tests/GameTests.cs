using System;
using System.IO;
using System.Text.Json;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The game scene as a player starts it: headless for a smoke run, and in its window.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameTests : IDisposable
{
    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-game-" + Guid.NewGuid().ToString("N"));

    public GameTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public void AHeadlessRunOfTheDefaultScenePlaysLevelsAndLeavesTheProgressInTheSaveRecord()
    {
        // Levels are a threat now: nobody clears one without throwing, so the auto-player plays.
        var run = GameApp.RunHeadless(["--frames", "1800", "--autoplay", "--seed", "1", "--assets", TestAssets.RepositoryAssets], dataDirectory);
        var output = run.Output;

        Assert.True(run.ExitCode == 0, $"the headless run exited with {run.ExitCode}:\n{output}");
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);
        Assert.Contains("Load Bullet Prefab: Bullets/Shuriken_0", output);

        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDirectory, "preferences.json")));
        var record = preferences.RootElement.GetProperty("Ostak.HyperCasual.SystemService.SaveData").GetString()!;
        using var saveRecord = JsonDocument.Parse(record);
        using var progress = JsonDocument.Parse(saveRecord.RootElement.GetProperty("userData").GetString()!);
        Assert.True(progress.RootElement.GetProperty("levelIndex").GetInt32() > 0, "no level was played to its end:\n" + record);
        Assert.Equal("Shuriken", progress.RootElement.GetProperty("usingBulletName").GetString());
    }

    [WindowFact]
    public void TheWindowShowsTheFirstLevelLitByItsLightingScene()
    {
        // Seed 1 draws table "10b": its first level is under the Day lighting with the Sand materials.
        // The second frame is the first with the level built, before its result banner.
        var run = GameApp.RunScene(display, assets, "Game", 2, 360, 640, TestAssets.RepositoryAssets);
        var image = run.Screenshot!;

        Assert.DoesNotContain("[error]", run.Output);
        Assert.Contains("LevelTable_10b", File.ReadAllText(Path.Combine(run.DataDirectory, "preferences.json")));
        var (r, g, b) = image[60, 600];
        Assert.True(r > 150 && r > g && g > b + 20, $"the stage beside the thrower is not lit sand but ({r}, {g}, {b})");
        var (skyR, _, skyB) = image[180, 40];
        Assert.True(skyB > skyR, $"the top is not sky but ({skyR}, ?, {skyB})");
    }
}
