/*
 * Covers how Main starts: which level table it takes, when it falls back to 10b, and how it
 * carries on when a table or a level does not load. It also checks which Main counts as the
 * running one and that unloading the scene writes the progress. Scenarios are built from pairs of
 * table name and JSON text. Tests that expect a level at once call Start, while those with broken
 * data call LoadScene and run the frames themselves. The captured log is part of the result here,
 * since warnings and errors are how a failed load is told.
 */
using System;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>Which level table the game starts with, and what happens when it can't have one.</summary>
public sealed class MainStartTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void AnAssignedTableThatIsMissingFallsBackToTheDefaultWithAWarning()
    {
        using var game = new GameScenario().WithAssignedGroups("12").Start();

        // The assigned name stays "12" although 10b is played, so the fallback does not rewrite
        // the player's group.
        Assert.Equal("12", game.Main.AbTests.LevelTableName);
        Assert.True(log.Contains(LogType.Warning, "LevelTable: 12 not found. load default. 10b"));
        Assert.Equal(new[] { "One", "Two", "Three" }, game.Main.LevelTable!.levelNames);
        Assert.Equal("One", game.Level.Name);
    }

    [Fact]
    public void ASecondMainInTheScenesStaysOffAndTheFirstPlaysOn()
    {
        using var game = new GameScenario().WithAssignedGroups("10b").Start();
        // Additive loading keeps the first scene and its Main alive beside the second one.
        var second = SceneManager.LoadScene("Game", LoadSceneMode.Additive)!.FindComponent<Main>()!;

        game.Host.RunFrames(3);

        Assert.False(second.Enabled);
        Assert.Null(second.Level);
        Assert.Same(game.Main, Main.Running);
        Assert.True(log.ContainsStart(LogType.Error, "Main: the game already runs on"));
    }

    [Fact]
    public void TheRunsMainIsClearedWhenThatMainIsDestroyedAndNotWhenAnotherIs()
    {
        using var game = new GameScenario().WithAssignedGroups("10b").Start();
        var second = SceneManager.LoadScene("Game", LoadSceneMode.Additive)!.FindComponent<Main>()!;
        game.Host.RunFrames(3);

        // The second Main goes first: its end must not clear the static Instance, which belongs to
        // the other. Only when the first is destroyed as well may Instance and Running become
        // null.
        Node.Destroy(second.Node);
        game.Host.RunFrame();
        Assert.Same(game.Main, Main.Instance);

        Node.Destroy(game.Main.Node);
        game.Host.RunFrame();
        Assert.Null(Main.Instance);
        Assert.Null(Main.Running);
    }

    [Fact]
    public void AnAssignedTableThatExistsIsPlayed()
    {
        // Table 12 begins with "Three" and 10b with "One", so the name of the first level tells
        // which table was loaded.
        using var game = new GameScenario(("10b", GameScenario.ScriptedTable), ("12", GameScenario.ScriptedTable.Replace("\"One\", \"Two\", \"Three\"", "\"Three\", \"One\"")))
            .WithAssignedGroups("12").Start();

        Assert.Equal("Three", game.Level.Name);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void WithoutAnyUsableTableTheGameSaysSoAndPlaysNothing()
    {
        using var game = new GameScenario(("10b", "{ \"levelNames\": [] }")).WithAssignedGroups("12");

        // A fixed number of frames, since no level will ever come up that the test could wait for.
        game.LoadScene().Host.RunFrames(30);

        Assert.Null(game.Main.Level);
        Assert.True(log.Contains(LogType.Warning, "LevelTable: 12 not found. load default. 10b"));
        Assert.Contains(log.Errors, e => e.StartsWith("LevelTable: neither 12 nor 10b loads", StringComparison.Ordinal));
        // Having no table is handled and reported as an error; it must not surface as an
        // exception. Main then switches itself off.
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Exception);
        Assert.False(game.Main.Enabled);
    }

    [Fact]
    public void WhenTheDefaultTableItselfFailsItIsTriedAndReportedOnce()
    {
        using var game = new GameScenario(("10b", "{ \"levelNames\": [] }")).WithAssignedGroups("10b");

        game.LoadScene().Host.RunFrames(30);

        Assert.Null(game.Main.Level);
        // The whole list is compared, so order and number count: first the loader's reason, then
        // Main's conclusion, each once. There is no warning because the assigned table is the
        // default itself and nothing is left to fall back to.
        Assert.Equal(
            ["LevelTables/10b: the level table lists no levels, or a level without a name", "LevelTable: 10b doesn't load; there are no levels to play"],
            log.Errors);
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Warning);
    }

    /// <summary>
    /// Each row holds a description for failure messages, the broken level and a part of the
    /// expected error. The broken level is either a name that has no template or the JSON of a
    /// template; the test tells them apart by a leading "{".
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        { "a missing level template", "Nowhere", "レベルがないよ!! Levels/Test/Nowhere" },
        {
            "an enemy template that fails to load",
            """{ "name": "Broken", "components": [ { "type": "Level" } ], "children": [ { "template": "Figures/Thrower", "name": "Player" }, { "template": "Enemies/NoSuchEnemy", "name": "Enemy" } ] }""",
            "can't instantiate template"
        },
        {
            "a thrower template that fails to load",
            """{ "name": "Broken", "components": [ { "type": "Level" } ], "children": [ { "template": "Figures/NoSuchThrower", "name": "Player" } ] }""",
            "can't instantiate template"
        },
        { "a level without a thrower", """{ "name": "Broken", "components": [ { "type": "Level" } ] }""", "level template \"Levels/Test/Broken\" holds no active Player" },
    };

    /// <summary>
    /// A broken level is announced on screen (the log says why, for the designer) and the game
    /// goes on with the next one; the saved progress moves past it, so the player is not stuck
    /// in front of it at every start.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void ABrokenLevelIsAnnouncedAndTheNextIsPlayed(string what, string levelOrTemplate, string error)
    {
        var template = levelOrTemplate.StartsWith('{');
        // The broken level takes the place of "One" at index 0 and "Two" stays behind it. With
        // "Nowhere" the table reads "Nowhere", "Two", "Three".
        using var game = new GameScenario(("10b", GameScenario.ScriptedTable.Replace("\"One\", \"Two\"", $"\"{(template ? "Broken" : levelOrTemplate)}\", \"Two\"")));
        if (template)
        {
            // The file has to be there before LoadScene, because the first level is built in the
            // frames right after it.
            game.WithFile("Levels/Test/Broken.prefab.json", levelOrTemplate);
        }

        game.WithAssignedGroups("10b");
        game.LoadScene().Host.RunFrames(5);

        Assert.Null(game.Main.Level);
        var notice = game.Main.noticeMessage!;
        Assert.True(notice.Node.ActiveInHierarchy, what);
        Assert.Equal("Level 1 could not be loaded.\nOn to the next one.", notice.text);
        Assert.Contains(log.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // This looks for the entire message in the list, while the check above accepts a part of
        // one. The level is named both ways, as number 1 and as index 0.
        Assert.Contains("Main: level 1 (index 0) could not be loaded; going on to the next", log.Errors);

        Assert.True(game.Host.RunUntil(() => game.Main.Level is not null, 600), $"after {what} no next level was built");
        Assert.Equal("Two", game.Level.Name);
        Assert.False(notice.Node.ActiveInHierarchy);
        Assert.Equal("Level 2", game.Main.levelLabel!.text);
        Assert.Equal(1, game.StoredProgress().levelIndex);
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Exception);
    }

    [Fact]
    public void TearingTheSceneDownSavesTheProgress()
    {
        using var game = new GameScenario().WithAssignedGroups("10b").Start();
        game.Main.SaveData.SetUsingBulletName("Kunai");

        // No level is cleared and the host is not stopped, so the unloading is what has to write
        // the new blade.
        SceneManager.Unload(game.Main.Node.Scene);

        Assert.Equal("Kunai", game.StoredProgress().usingBulletName);
    }

    /// <summary>The progress text inside the save record is read by every later version of the game: exactly these two keys.</summary>
    [Fact]
    public void TheProgressIsStoredAsItsTwoKeysOnly()
    {
        using var game = new GameScenario().WithAssignedGroups("10b").Start();
        // Moves the index off its default, so the 1 below can only come from this run.
        game.Main.SaveData.IncrementLevelIndex();

        SceneManager.Unload(game.Main.Node.Scene);

        var record = Json.FromJson<Ostak.HyperCasual.SystemService.SaveData>(Preferences.GetString(Ostak.HyperCasual.SystemService.SaveDataKey));
        // The progress is JSON text held as a string inside the record, so it is compared letter
        // by letter: a further field, another key order or added spaces would all fail here.
        Assert.Equal("{\"levelIndex\":1,\"usingBulletName\":\"Shuriken\"}", record.userData);
    }
}
