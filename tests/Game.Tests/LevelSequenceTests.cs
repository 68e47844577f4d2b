/*
 * Plays the three-level scripted table and checks how Main moves between levels. A clear, a fail
 * or a button request ends the level in play, RunUntilNextLevel is given that level and runs
 * frames until another stands, and then the index, the progress, the lighting, the messages and
 * the logged events are compared. Two numbers have to be kept apart: Main.CurrentLevelIndex is the
 * level in play, while the stored levelIndex is the progress, which stays put on fails, button
 * moves and replays. Tests that need another table or other stored progress build their own
 * scenario beside the one in the field.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Numerics;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>The game scene plays scripted levels: results, progress, level moves and lighting.</summary>
public sealed class LevelSequenceTests : IDisposable
{
    private readonly LogCapture log = new();
    /// <summary>
    /// xUnit creates the class anew for each test, so no scenario is carried over from one test to
    /// the next. It is not started here, so a test can still decide when, or whether, to start it.
    /// </summary>
    private readonly GameScenario game = new GameScenario().WithAssignedGroups("10b");

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
    }

    [Fact]
    public void AFreshPlayerStartsAtTheFirstLevelWithTheDefaultBladeUnderItsLighting()
    {
        game.Start();

        Assert.Equal(0, game.Main.CurrentLevelIndex);
        Assert.Equal("One", game.Level.Name);
        Assert.Same(game.Main.Node, game.Level.Node.Parent);
        Assert.Equal("Shuriken", game.Main.SaveData.usingBulletName);
        Assert.Equal(("10b", 60f), (game.Main.AbTests.LevelTableName, game.Main.AbTests.AdInterval));
        Assert.Equal("Lighting_Day", SceneManager.ActiveScene.Name);
        // With a lighting scene active, the game scene's own default light has to be off, or both
        // would light the level.
        Assert.False(game.Main.defaultLight!.Enabled);

        // The camera starts at rest at its goal: at the thrower's head, looking at the enemies.
        var camera = game.Main.mainCamera.Transform;
        Assert.True(Vector3.Distance(game.Level.Player!.HeadPosition, camera.Position) < 0.1f, $"camera at {camera.Position}");
        Assert.True(VectorMath.Angle(game.Main.cameraController!.RotationGoal, camera.Rotation) < 1f);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void AClearedLevelAdvancesTheSavedIndexAndTheNextLevelTakesItsLighting()
    {
        game.Start();
        var first = game.Level;

        game.Enemy.Kill();
        game.Host.RunFrame();
        // Checked one frame after the kill, while the cleared level is still in play: by the time
        // the next one stands, its node is destroyed and the banner is hidden.
        Assert.True(first.End && first.Cleared);
        Assert.True(game.Main.levelComplete!.Visible);

        game.RunUntilNextLevel(first);
        Assert.Equal(1, game.Main.CurrentLevelIndex);
        Assert.Equal(1, game.StoredProgress().levelIndex);
        Assert.Equal("Shuriken", game.StoredProgress().usingBulletName);
        Assert.True(first.Node.IsDestroyed);
        Assert.False(game.Main.levelComplete.Visible);

        // Levels 0 and 1 are lit by Day, level 2 by Dusk.
        Assert.Equal("Lighting_Day", SceneManager.ActiveScene.Name);
        var second = game.Level;
        game.Enemy.Kill();
        game.RunUntilNextLevel(second);
        Assert.Equal("Three", game.Level.Name);
        Assert.Equal("Lighting_Dusk", SceneManager.ActiveScene.Name);
        // The new lighting is already active here; the old scene gets one more frame to be
        // unloaded.
        game.Host.RunFrame();
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "Lighting_Day");

        // Three starts but two ends, because the third level is still running. The prefix also
        // leaves out events such as "zu_level_fail".
        Assert.Equal(new[] { "level_start", "level_end", "level_start", "level_end", "level_start" }, game.EventNames().Where(e => e.StartsWith("level_", StringComparison.Ordinal)));
        Assert.Empty(log.Problems);
    }

    /// <summary>The clear counts the moment it happens: a player who quits during the banner finds the next level on the next run.</summary>
    [Fact]
    public void ALevelClearedAndQuitDuringItsBannerIsSavedAsCleared()
    {
        game.Start();
        game.Enemy.Kill();
        game.Host.RunFrames(3);
        Assert.True(game.Main.levelComplete!.Visible);
        Assert.Equal(1, game.StoredProgress().levelIndex);

        // The first run is stopped before the second starts, because SceneManager and Main.Running
        // are static and both runs would share them.
        Assert.True(game.Host.Stop());
        game.Host.Dispose();

        using var again = new GameScenario().WithAssignedGroups("10b");
        // Only the host was disposed, not the scenario, so its data directory can still be read.
        // The second scenario has a directory of its own, and the record has to be in it before
        // Start reads the progress.
        var record = File.ReadAllText(Path.Combine(game.DataDirectory, Preferences.FileName));
        File.WriteAllText(Path.Combine(again.DataDirectory, Preferences.FileName), record);
        again.Start();
        Assert.Equal(1, again.Main.CurrentLevelIndex);
        Assert.Equal("Two", again.Level.Name);
    }

    [Fact]
    public void AFailedLevelIsPlayedAgainWithoutProgress()
    {
        game.Start();
        var first = game.Level;

        first.Player!.Die();
        game.RunUntilNextLevel(first);

        Assert.Equal(0, game.Main.CurrentLevelIndex);
        Assert.Equal("One", game.Level.Name);
        Assert.Equal(0, game.StoredProgress().levelIndex);
        // A fail logs an event of its own in place of "level_end", so "level_end" stands for
        // clears alone.
        Assert.Contains("zu_level_fail", game.EventNames());
        Assert.DoesNotContain("level_end", game.EventNames());
        Assert.False(game.Main.failMessage!.Enabled);
    }

    [Fact]
    public void ALostLevelSaysSoUntilItReloads()
    {
        game.Start();
        var first = game.Level;

        first.Player!.Die();
        game.Host.RunFrames(2);

        // The interstitial is a minute away, so the plain news rather than an encouraging word.
        var message = game.Main.failMessage!;
        Assert.True(message.Enabled);
        Assert.True(message.GetComponent<Image>()!.Enabled, "the message has no backing");
        Assert.Equal("Caught! Try again.", message.text);
        // Most of the table's half-second fail wait later it is still there.
        game.Host.RunFrames(24);
        Assert.True(message.Enabled, "the message went before the level reloaded");

        game.RunUntilNextLevel(first);
        // The text and its backing have to go together; an image left on would show an empty
        // panel.
        Assert.False(message.Enabled || message.GetComponent<Image>()!.Enabled);
    }

    [Theory]
    [InlineData(1, "English", new[] { "Keep going!", "One more time!", "Keep trying!" })]
    [InlineData(1, "ChineseSimplified", new[] { "继续前进！", "再来一次！", "继续努力！" })]
    [InlineData(0, "English", new[] { "Caught! Try again." })]
    [InlineData(0, "ChineseSimplified", new[] { "被抓住了！再试一次。" })]
    public void AFailJustBeforeADueInterstitialShowsAnEncouragingWordWhenTheTableAsksForIt(int failMessageVersion, string language, string[] texts)
    {
        // The scripted table asks for version 1, so the replacement changes something only in the
        // rows with 0. Those rows expect the plain message even though an interstitial is due.
        using var scenario = new GameScenario(("10b", GameScenario.ScriptedTable.Replace("\"failMessageVersion\": 1", $"\"failMessageVersion\": {failMessageVersion}")))
            .WithAssignedGroups("10b", adInterval: "30");
        scenario.Start();
        // Set after Start, so the message has to be put into the player's language when it is
        // shown and not when the game starts.
        Device.SystemLanguage = language;

        // The fail wait of half a second is the look-ahead: at 29.6 s of play the interstitial is due by then.
        scenario.Host.RunFrames((int)(29.6f * 60f));
        // Nobody throws in all that time, so the level must not end by itself; otherwise the fail
        // below would come at the wrong moment.
        Assert.False(scenario.Level.End);
        scenario.Level.Player!.Die();
        scenario.Host.RunFrames(2);

        var message = scenario.Main.failMessage!;
        Assert.True(message.Enabled);
        // For version 1 any of the three words will do, as the test does not fix which one is
        // picked.
        Assert.Contains(message.text, texts);
    }

    [Fact]
    public void AMoveRequestWinsOverAnEndedLevelAndLeavesTheProgressAlone()
    {
        game.Start();
        var first = game.Level;

        game.Enemy.Kill();
        // No frame runs between the kill and the request, so Main meets both at once. The index
        // becomes 1 either way; it is the unchanged progress, the absent "level_end" and the
        // hidden banner that show the request won.
        game.Service.OnNextLevelButton!();
        game.RunUntilNextLevel(first);

        Assert.Equal(1, game.Main.CurrentLevelIndex);
        Assert.Equal("Two", game.Level.Name);
        Assert.Equal(0, game.StoredProgress().levelIndex);
        Assert.DoesNotContain("level_end", game.EventNames());
        Assert.False(game.Main.levelComplete!.Visible);
    }

    [Fact]
    public void AMousePressAnywhereOnTheStageBecomesTheGamesMainPointer()
    {
        game.Start();
        var pointer = game.Main.inputHandler.MainPointer;
        var at = new System.Numerics.Vector2(120f, 300f);

        game.Host.SetPointer(-1, at, down: true);
        game.Host.RunFrame();
        Assert.True(pointer.Down);
        Assert.Equal(at, pointer.ScreenPosition);

        game.Host.SetPointer(-1, at, down: false);
        game.Host.RunFrame();
        Assert.False(pointer.Down);
    }

    [Fact]
    public void TheLevelButtonsAppearOnlyInTheDebugModeAndAClickMovesOn()
    {
        game.Start();
        var first = game.Level;
        var buttons = game.Service.levelButtonsRoot!;
        Assert.False(buttons.ActiveInHierarchy);

        game.Service.SetEnableLevelMoveDebug(true);
        game.Host.RunFrame();
        Assert.True(buttons.ActiveInHierarchy);
        var next = game.Service.nextLevelButton!.GetComponent<Image>()!.GetScreenRect().Center;
        game.Host.SetPointer(-1, next, down: true);
        // A frame has to run between press and release, or the second SetPointer would replace the
        // first before the game saw it. The release is taken up by the frames of
        // RunUntilNextLevel.
        game.Host.RunFrame();
        game.Host.SetPointer(-1, next, down: false);
        game.RunUntilNextLevel(first);

        Assert.Equal(1, game.Main.CurrentLevelIndex);
        Assert.Equal("Two", game.Level.Name);
        Assert.Equal(0, game.StoredProgress().levelIndex);
    }

    [Fact]
    public void ThePreviousLevelButtonAtTheFirstLevelWrapsToTheLastAndLaterPressesReplaceEarlierOnes()
    {
        game.Start();
        var first = game.Level;

        game.Service.OnNextLevelButton!();
        // Both requests come before a frame runs and the later one counts, taken from the level in
        // play: 0 - 1 = -1. Added together they would have given 0.
        game.Service.OnPrevLevelButton!();
        game.RunUntilNextLevel(first);

        // The index itself is not wrapped, only the look-up in the table: -1 leads to the last of
        // the three names.
        Assert.Equal(-1, game.Main.CurrentLevelIndex);
        Assert.Equal("Three", game.Level.Name);

        // The lighting cycle does not wrap negative indices: -1 takes the first stretch.
        Assert.Equal("Lighting_Day", SceneManager.ActiveScene.Name);
        Assert.Equal(0, game.StoredProgress().levelIndex);
    }

    [Fact]
    public void ClearingAReplayedLevelMovesOnButKeepsTheSavedProgress()
    {
        game.Start();
        var level = game.Level;
        game.Enemy.Kill();
        game.RunUntilNextLevel(level);
        level = game.Level;
        game.Enemy.Kill();
        game.RunUntilNextLevel(level);
        // Two clears bring both numbers to 2. The two steps back below lower only the level in
        // play, to 0, so the next clear is one of a level already passed and must not pull the
        // progress down to 1.
        Assert.Equal((2, 2), (game.Main.CurrentLevelIndex, game.StoredProgress().levelIndex));

        level = game.Level;
        game.Service.OnPrevLevelButton!();
        game.RunUntilNextLevel(level);
        level = game.Level;
        game.Service.OnPrevLevelButton!();
        game.RunUntilNextLevel(level);
        Assert.Equal("One", game.Level.Name);

        level = game.Level;
        game.Enemy.Kill();
        game.RunUntilNextLevel(level);

        Assert.Equal(1, game.Main.CurrentLevelIndex);
        Assert.Equal("Two", game.Level.Name);
        Assert.Equal(2, game.StoredProgress().levelIndex);
    }

    /// <summary>The attribution hears of a loop once: when the newest level cleared is the table's last on the first pass.</summary>
    [Fact]
    public void OnlyTheFirstPassThroughTheTableReportsALoop()
    {
        game.Start();
        var loopToken = Ostak.AdKeys.Instantiate().AttributionLevelLoopEventToken!;
        var loopsAfterEachClear = new List<int>();
        // Six clears are two passes through three levels. The running count goes to 1 at the third
        // clear and must still be 1 after the sixth, which ends the table a second time.
        for (var clear = 0; clear < 6; clear++)
        {
            var level = game.Level;
            game.Enemy.Kill();
            game.RunUntilNextLevel(level);
            loopsAfterEachClear.Add(AttributionEvents().Count(e => e == loopToken));
        }

        Assert.Equal([0, 0, 1, 1, 1, 1], loopsAfterEachClear);
        Assert.Equal(6, game.StoredProgress().levelIndex);
    }

    /// <summary>
    /// Reads the whole file again on each call, one JSON object to a line, and skips records
    /// without an "event" property. The counts taken from it are therefore totals since the start
    /// of the run.
    /// </summary>
    private List<string> AttributionEvents() =>
        File.ReadAllLines(Path.Combine(game.DataDirectory, Ostak.HyperCasual.AttributionWrapper.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out _))
            .Select(e => e.GetProperty("event").GetString()!)
            .ToList();

    /// <summary>A stretch without a lighting name, or naming a scene the game lacks, stays under the lighting before it.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("Nowhere")]
    public void ALevelWithoutALightingSceneOfItsOwnKeepsThePreviousOne(string lighting)
    {
        // Cutting the first stretch from two levels to one makes the second stretch begin at index
        // 1, so a single clear already reaches the lighting name under test.
        var table = GameScenario.ScriptedTable.Replace("\"Dusk\"", $"\"{lighting}\"", StringComparison.Ordinal).Replace("\"levelCount\": 2", "\"levelCount\": 1", StringComparison.Ordinal);
        using var other = new GameScenario(("10b", table)).WithAssignedGroups("10b");
        other.Start();
        Assert.Equal("Lighting_Day", SceneManager.ActiveScene.Name);

        var first = other.Level;
        other.Enemy.Kill();
        other.RunUntilNextLevel(first);

        Assert.Equal("Two", other.Level.Name);
        Assert.Equal("Lighting_Day", SceneManager.ActiveScene.Name);
        // Exactly one lighting scene may be loaded: the kept one must be neither dropped nor
        // loaded a second time.
        Assert.Single(SceneManager.LoadedScenes, s => s.Name.StartsWith("Lighting_", StringComparison.Ordinal));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void AStoredIndexBeyondTheTableIsKeptAndPlayedWrapped()
    {
        using var again = new GameScenario().WithAssignedGroups("10b", progress: new SaveData { levelIndex = 7, usingBulletName = "Shuriken" });
        again.Start();

        // The index stays 7 while the level is picked by remainder: 7 mod 3 = 1 is "Two". After
        // the clear it is 8, and 8 mod 3 = 2 is "Three".
        Assert.Equal(7, again.Main.CurrentLevelIndex);
        Assert.Equal("Two", again.Level.Name);

        again.Enemy.Kill();
        again.RunUntilNextLevel(again.Level);
        Assert.Equal(8, again.StoredProgress().levelIndex);
        Assert.Equal("Three", again.Level.Name);
    }
}
