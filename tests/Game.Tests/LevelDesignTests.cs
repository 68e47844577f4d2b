/*
 * Checks the two tools of a level designer's run against asset files on disk: Main.PlayFrom, which
 * picks the start level, and Main.ReloadOnEdit, which rebuilds the level from changed files. Both
 * are called after LoadScene and before the first level is built. The reload tests begin with
 * StartWatched, which attaches an AssetChangeWatcher and waits for a level; Edit then rewrites a
 * file and notifies the watcher by hand. Frames have to run after that before a reload, or its
 * absence, can be seen.
 */
using System;
using System.IO;
using System.Linq;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>
/// A level designer's run: starting at a chosen level without touching the saved progress, and
/// the level in play built again when one of its files is edited, the last good version kept
/// when an edit does not load.
/// </summary>
public sealed class LevelDesignTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly GameScenario game = new();

    public void Dispose()
    {
        // The game goes first, so that whatever its teardown logs still lands in the capture.
        game.Dispose();
        log.Dispose();
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)] // the saved level itself: clearing it would advance the progress in a plain run
    public void A_run_started_at_a_level_plays_on_from_there_and_leaves_the_saved_progress(int saved, int start)
    {
        game.WithAssignedGroups("10b", progress: new SaveData { levelIndex = saved }).LoadScene();
        // PlayFrom counts from 1 while CurrentLevelIndex counts from 0: a start of 3 gives index
        // 2, the level named "Three".
        game.Main.PlayFrom(start);
        Assert.True(game.Host.RunUntil(() => game.Main.Level is not null, 30));
        Assert.Equal(start - 1, game.Main.CurrentLevelIndex);
        Assert.Equal(new[] { "One", "Two", "Three" }[start - 1], game.Level.Name);

        var first = game.Level;
        game.Enemy.Kill();
        game.RunUntilNextLevel(first);

        // Clearing index start - 1 leads to index start. For a start of 3 that is index 3, one
        // past the three-level table, and it is not wrapped back to 0.
        Assert.Equal(start, game.Main.CurrentLevelIndex);
        Assert.Equal(saved, game.StoredProgress().levelIndex);
        // The copy in memory is checked as well as the stored one, since a change there would
        // reach the disk when the scene is torn down.
        Assert.Equal(saved, game.Main.SaveData.levelIndex);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void A_start_level_past_the_end_of_the_table_is_told_and_the_saved_level_is_played()
    {
        game.WithAssignedGroups("10b", progress: new SaveData { levelIndex = 1 }).LoadScene();
        // 4 is the first number past the three levels. The saved index is 1, so landing on "Two"
        // shows that the saved level is played and not simply the first or the last.
        game.Main.PlayFrom(4);
        Assert.True(game.Host.RunUntil(() => game.Main.Level is not null, 30));

        Assert.Equal("Two", game.Level.Name);
        Assert.Contains(log.Errors, e => e.Contains("no level 4", StringComparison.Ordinal));
    }

    /// <summary>Files of the first level (lit by Day) and files of other levels, each rewritten as it was.</summary>
    [Theory]
    [InlineData("Levels/Test/One.prefab.json", true)]
    [InlineData("Figures/Thrower.prefab.json", true)]
    [InlineData("LevelTables/10b.json", true)]
    [InlineData("Materials/Thrower/Body.mat.json", true)]
    [InlineData("Scenes/Lighting_Day.scene.json", true)]
    [InlineData("Levels/Test/Two.prefab.json", false)]
    [InlineData("Scenes/Lighting_Dusk.scene.json", false)]
    [InlineData("Enemies/Heavy.prefab.json", false)]
    public void Writing_a_file_of_the_level_in_play_builds_it_again_and_other_files_leave_it(string file, bool ofThisLevel)
    {
        var watcher = StartWatched();
        var before = game.Level;
        var lighting = SceneManager.ActiveScene;

        Touch(watcher, file);
        game.Host.RunFrames(3);

        var reloaded = log.Infos.Where(i => i.StartsWith("reloaded ", StringComparison.Ordinal)).ToList();
        if (!ofThisLevel)
        {
            Assert.Empty(reloaded);
            Assert.Same(before, game.Level);
            return;
        }

        // Exactly one message is allowed, so a single write must not be taken twice.
        Assert.Equal(new[] { "reloaded " + Path.Combine(game.AssetsRoot, file) }, reloaded);
        // The pattern skips frames without a level; a plain comparison would take null for a new
        // level.
        Assert.True(game.Host.RunUntil(() => game.Main.Level is { } l && l != before, 60), "the level was not built again");
        Assert.True(before.Node.IsDestroyed);
        Assert.Equal(0, game.Main.CurrentLevelIndex);
        Assert.Equal("Lighting_Day", SceneManager.ActiveScene.Name);
        // The lighting scene is loaded anew only when its own file was written. Any other edit
        // rebuilds the level under the scene instance that is already active.
        Assert.Equal(file.StartsWith("Scenes/", StringComparison.Ordinal), SceneManager.ActiveScene != lighting);
        Assert.Equal(0, game.Main.SaveData.levelIndex);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void An_edit_shows_in_the_rebuilt_level_and_in_the_table()
    {
        var watcher = StartWatched();
        // The search texts have to match the scenario's files to the character: Replace returns
        // the text unchanged when it finds nothing, and the asserts on 7 and 2 below then fail.
        Edit(watcher, "Levels/Test/One.prefab.json", t => t.Replace("\"z\": 5", "\"z\": 7", StringComparison.Ordinal));
        Edit(watcher, "LevelTables/10b.json", t => t.Replace("\"clearWait\": 0.5", "\"clearWait\": 2", StringComparison.Ordinal));
        // No frame has run since the edits, so this is still the level built from the old files.
        var before = game.Level;

        Assert.True(game.Host.RunUntil(() => game.Main.Level is { } l && l != before, 60), "the level was not built again");
        Assert.Equal(7f, game.Enemy.Node.Transform.Position.Z, 3);
        Assert.Equal(2f, game.Main.LevelTable!.clearWait);
        Assert.Empty(log.Problems);
    }

    /// <summary>Each edit breaks a file of the level in play in its own way; each error names the file and where in it.</summary>
    [Theory]
    [InlineData("Levels/Test/One.prefab.json", "\"z\": 5", "\"z\": \"far\"")]
    [InlineData("Levels/Test/One.prefab.json", "\"name\": \"One\",", "\"name\": \"One\", \"colour\": 1,")]
    [InlineData("Levels/Test/One.prefab.json", "\"name\": \"One\",", "\"name\": \"One\",,")]
    [InlineData("Figures/Thrower.prefab.json", "\"components\"", "\"componentz\"")]
    [InlineData("LevelTables/10b.json", "\"clearWait\": 0.5", "\"clearWait\": [0.5]")]
    [InlineData("Materials/Thrower/Body.mat.json", "{", "{ \"shader\": 3, ")]
    [InlineData("Scenes/Lighting_Day.scene.json", "{", "{ \"sky\": 1, ")]
    public void A_broken_edit_is_told_with_its_file_and_place_and_the_last_good_version_plays_on(string file, string good, string broken)
    {
        var watcher = StartWatched();
        var before = game.Level;
        var table = game.Main.LevelTable;
        var lighting = SceneManager.ActiveScene;

        // Throwing on a missing search text makes a changed asset show up as such, not as a
        // puzzling failure further down. Replace changes every occurrence, so in the "{" rows each
        // object in the file gets the extra key.
        Edit(watcher, file, t => t.Contains(good, StringComparison.Ordinal) ? t.Replace(good, broken, StringComparison.Ordinal) : throw new InvalidOperationException($"{file} holds no {good}"));
        game.Host.RunFrames(60);

        Assert.Same(before, game.Level);
        Assert.False(before.End);
        Assert.Same(table, game.Main.LevelTable);
        Assert.Same(lighting, SceneManager.ActiveScene);
        Assert.DoesNotContain(log.Infos, i => i.StartsWith("reloaded ", StringComparison.Ordinal));
        var fullPath = Path.Combine(game.AssetsRoot, file);
        Assert.Contains(log.Errors, e => e == $"not reloaded: {fullPath} does not load (the error above says where); the last good version plays on");
        // The "not reloaded" error names the file too but holds no "$", so only the loader's
        // error, which gives the place in the JSON, is counted.
        Assert.Single(log.Errors, e => e.Contains(Path.GetFileName(file), StringComparison.Ordinal) && e.Contains("$", StringComparison.Ordinal));

    }

    [Fact]
    public void Quick_writes_to_one_file_are_taken_once_when_the_file_is_quiet()
    {
        // The watcher reads this variable as its clock, in Stopwatch ticks, so the test moves time
        // itself and never sleeps.
        long now = 0;
        using var watcher = new AssetChangeWatcher(quietSeconds: 1, clock: () => now);
        var second = System.Diagnostics.Stopwatch.Frequency;

        watcher.Notify("a");
        now += second / 2;
        watcher.Notify("a");
        watcher.Notify("b");
        Assert.Empty(watcher.TakeWritten());

        // It is now 1.5 s: "a" and "b" were both last written at 0.5 s and have been quiet for
        // exactly the one second asked for, which is enough. "a" was notified twice but comes back
        // once, and taking the files empties the list.
        now += second;
        Assert.Equal(new[] { "a", "b" }, watcher.TakeWritten().Order().ToArray());
        Assert.Empty(watcher.TakeWritten());
    }

    private AssetChangeWatcher StartWatched()
    {
        game.WithAssignedGroups("10b").LoadScene();
        // With no quiet time a write can be taken on the next frames; otherwise the tests would
        // have to wait for real time to pass.
        var watcher = new AssetChangeWatcher(quietSeconds: 0);
        game.Main.ReloadOnEdit(watcher);
        Assert.True(game.Host.RunUntil(() => game.Main.Level is not null, 30));
        game.Host.RunFrames(2);
        return watcher;
    }

    /// <summary>
    /// The text stays the same, so a reload after this shows that the notification counts and not a
    /// difference in content.
    /// </summary>
    private void Touch(AssetChangeWatcher watcher, string file) => Edit(watcher, file, t => t);

    private void Edit(AssetChangeWatcher watcher, string file, Func<string, string> change)
    {
        var path = Path.Combine(game.AssetsRoot, file);
        File.WriteAllText(path, change(File.ReadAllText(path)));
        // Notified only after the whole text is written, so a reload never reads half a file.
        watcher.Notify(path);
    }
}
