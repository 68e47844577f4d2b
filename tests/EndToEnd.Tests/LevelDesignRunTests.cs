/*
 * Starts the built game as a separate process and judges it by its exit code, console output,
 * report and saved preferences. One test runs headless twice over a shared data folder, to show
 * that choosing a level leaves earlier progress alone. The other keeps a windowed game running
 * while it edits a level file in a private copy of the assets, waiting for each reaction in the
 * output before making the next edit.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The executable as a level designer runs it: started at a chosen level, and in a window
/// with the level in play rebuilt as its file is edited.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LevelDesignRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whirlblade-design-" + Guid.NewGuid().ToString("N"));

    public LevelDesignRunTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
    }

    public void Dispose()
    {
        // The folder is not created by this class's constructor, and the window test never uses
        // it, so it may not exist here.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_run_started_at_level_12_writes_one_try_of_it_and_keeps_the_saved_progress()
    {
        var data = Path.Combine(folder, "data");
        // Playing two levels leaves a saved index of 2, a known value for the second run to
        // preserve.
        var first = GameApp.RunHeadless(["--autoplay", "--levels", "2", "--table", "10b", "--seed", "1", "--assets", TestAssets.RepositoryAssets], data);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Equal(2, SavedLevelIndex(data));

        var report = Path.Combine(folder, "R");
        // Reusing the same data folder is what lets the saved progress be compared afterwards.
        var run = GameApp.RunHeadless(["--autoplay", "--table", "10b", "--level", "12", "--levels", "1", "--report", report, "--seed", "1", "--assets", TestAssets.RepositoryAssets], data);

        Assert.True(run.ExitCode == 0, run.Output);
        var tries = File.ReadAllLines(report).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var only = Assert.Single(tries);
        // The argument counts levels from 1 and the report from 0, so --level 12 appears as index
        // 11 with the name Lv12.
        Assert.Equal((11, "Lv12", 1), (only.GetProperty("index").GetInt32(), only.GetProperty("name").GetString(), only.GetProperty("attempt").GetInt32()));
        Assert.Equal(2, SavedLevelIndex(data));

        // A plain run watches no files.
        Assert.DoesNotContain("for edits", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void In_a_window_an_edit_of_the_current_level_reloads_it_and_a_broken_edit_keeps_the_game_running()
    {
        // The edits below overwrite a level file, so they go to a copy and not to the repository's
        // assets.
        using var copy = new GameAssetsCopy("watch");
        var level = Path.Combine(copy.Root, "Levels", "Stage", "Lv03.prefab.json");
        var good = File.ReadAllText(level);
        var game = GameApp.Start(display, assets, ["--assets", copy.Root, "--watch", "--level", "3", "--table", "10b", "--seed", "1", "--width", "270", "--height", "480"]);
        try
        {
            Assert.True(game.WaitForOutput("Main: starting at level 3", Patience), "the game did not start at level 3:\n" + game.Output);

            // Only the timestamp changes here; the content stays valid, so a reload must succeed.
            File.SetLastWriteTimeUtc(level, DateTime.UtcNow);
            Assert.True(game.WaitForOutput("reloaded " + level, Patience), "touching the level did not reload it:\n" + game.Output);

            // The replacement needs the exact text "name":"Lv03" without spaces. If the file were
            // formatted differently, nothing would be replaced and the wait for the refusal would
            // time out.
            File.WriteAllText(level, good.Replace("\"name\":\"Lv03\"", "\"name\":\"Lv03\",\"colour\":1", StringComparison.Ordinal));
            Assert.True(game.WaitForOutput($"not reloaded: {level} does not load", Patience), "the broken edit was not told:\n" + game.Output);
            Assert.Contains("Lv03.prefab.json at $.colour", game.Output, StringComparison.Ordinal);

            // Still playing: mended, the level reloads again.
            var mark = game.OutputLength;
            File.WriteAllText(level, good);
            // The earlier touch already printed this same message, so the search starts at the
            // mark. The mark is taken before the file is written, so a quick reload can't be
            // missed.
            Assert.True(game.WaitForOutput("[info] reloaded " + level, Patience, after: mark), "the mended level did not reload:\n" + game.Output);
        }
        finally
        {
            // The game is started without a frame or level limit, so it is ended here whether the
            // assertions passed or not.
            game.Kill();
        }
    }

    /// <summary>
    /// Unwraps three layers of JSON: the preferences hold the save record as a string, and that
    /// record holds the progress as another string under userData. A missing key or file throws and
    /// so fails the test.
    /// </summary>
    private static int SavedLevelIndex(string data)
    {
        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        using var record = JsonDocument.Parse(preferences.RootElement.GetProperty("Ostak.HyperCasual.SystemService.SaveData").GetString()!);
        using var progress = JsonDocument.Parse(record.RootElement.GetProperty("userData").GetString()!);
        return progress.RootElement.GetProperty("levelIndex").GetInt32();
    }
}
