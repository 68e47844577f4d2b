using System;
using System.IO;
using System.Text.RegularExpressions;
using Whirlblade.App;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// One command line, one game: a window run and a headless run of a scene leave the same saved
/// preferences, and a run without a seed logs the one it drew so it can be repeated exactly.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RunLifecycleTests
{
    private const string Scene = "RunRecord";

    private readonly DisplayServer display;
    private readonly TestAssets assets;

    public RunLifecycleTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
        // The record draws from the random source every frame and saves its fingerprint when the scene unloads.
        assets.WriteScene(Scene, $$"""{ "name": "Record", "components": [ { "type": "{{nameof(ShowcaseRunRecord)}}" } ] }""");
    }

    [WindowFact]
    public void AWindowRunAndAHeadlessRunOfOneSeedSaveTheSamePreferences()
    {
        string[] arguments = ["--assets", assets.Root, "--scene", Scene, "--seed", "424242", "--frames", "30", "--width", "320", "--height", "240"];

        var window = GameApp.Start(display, assets, arguments).Finish();
        var headless = GameApp.RunHeadless(arguments, NewDataDirectory());

        var windowed = SavedPreferences(window);
        Assert.Contains("30 frames, draws", System.Text.Encoding.UTF8.GetString(windowed));
        Assert.Equal(windowed, SavedPreferences(headless));
        Assert.Contains("in a window", window.Output);
    }

    [Fact]
    public void AHeadlessRunLogsTheSeedItDrewAndThatSeedRepeatsIt()
    {
        string[] arguments = ["--assets", assets.Root, "--scene", Scene, "--frames", "120"];

        var first = GameApp.RunHeadless(arguments, NewDataDirectory());
        var seed = Regex.Match(first.Output, @"random seed (-?\d+)");
        Assert.True(seed.Success, "the run did not log its seed:\n" + first.Output);
        var repeated = GameApp.RunHeadless([.. arguments, "--seed", seed.Groups[1].Value], NewDataDirectory());
        var other = GameApp.RunHeadless([.. arguments, "--seed", (long.Parse(seed.Groups[1].Value) ^ 1).ToString()], NewDataDirectory());

        Assert.Equal(SavedPreferences(first), SavedPreferences(repeated));
        Assert.NotEqual(SavedPreferences(first), SavedPreferences(other));
        Assert.DoesNotContain("random seed", repeated.Output);
    }

    private string NewDataDirectory() => Path.Combine(assets.Output, "data-" + Guid.NewGuid().ToString("N"));

    private static byte[] SavedPreferences(GameRun run)
    {
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        var file = Path.Combine(run.DataDirectory, "preferences.json");
        Assert.True(File.Exists(file), "the run saved no preferences:\n" + run.Output);
        return File.ReadAllBytes(file);
    }
}
