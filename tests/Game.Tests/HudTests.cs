/*
 * Drives a scripted game frame by frame through GameScenario and reads back what is on screen: the
 * swipe hint, the level label, the volume indicator and the pause overlay. Each test starts its
 * own scenario, changes an input (a pointer, the saved level, the volume, the background flag),
 * runs frames and then asserts, because the components react only once a frame has run. Volume and
 * background state go through static members of AudioPreferences and Device, so they do not belong
 * to any one scenario.
 */
using System;
using System.Linq;
using System.Numerics;
using Ostak;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>What the game tells a player on screen while they play: the level, the hint, the volume, the pause.</summary>
public sealed class HudTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void TheFirstLevelsSweepAHintAcrossTheEnemyUntilThePlayerHasCut()
    {
        using var game = new GameScenario().WithAssignedGroups("10b").Start();
        var main = game.Main;
        var hint = main.swipeHint!;
        game.Host.RunFrames(20);
        Assert.True(hint.Visible);
        Assert.Equal("Long swipes cut!", hint.Node.Find("Caption/Cut")!.GetComponent<Text>()!.text);
        Assert.Equal("Short swipes glance off", hint.Node.Find("Caption/Glance")!.GetComponent<Text>()!.text);

        // The trail runs across the enemy, from well left of it to well right of it, and is long
        // (a short swipe would only glance off).
        var enemy = main.mainCamera.WorldToScreenPoint(game.Enemy.CenterBodyPosition);
        // The dots are read in child order, so the trail also has to be laid out from left to
        // right: the first child at least 50 px left of the enemy, the last at least 50 px right
        // of it.
        var dots = hint.trail!.Children;
        var first = RectTransform.GetScreenRect(dots[0], out _).Center;
        var last = RectTransform.GetScreenRect(dots[^1], out _).Center;
        Assert.InRange(enemy.X, first.X + 50f, last.X - 50f);
        Assert.True(last.X - first.X > 400f, $"the sweep is {last.X - first.X:0} px long");
        Assert.InRange(enemy.Y, MathF.Min(first.Y, last.Y) - 150f, MathF.Max(first.Y, last.Y) + 150f);

        // The fingertip moves along it.
        var before = RectTransform.GetScreenRect(hint.fingertip!.Node, out _).Center;
        game.Host.RunFrames(10);
        Assert.NotEqual(before, RectTransform.GetScreenRect(hint.fingertip.Node, out _).Center);

        // Drawing a frame of it allocates nothing.
        hint.ManualUpdate(1f / 60f, new Vector2(500f, 900f));
        // The single update above comes first so that one-time costs such as JIT compilation are
        // not counted. The counter covers the current thread only, so the 100 updates have to run
        // here as well.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            hint.ManualUpdate(1f / 60f, new Vector2(500f, 900f));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);

        // It steps aside while the player drags, and comes back if the throw did not cut.
        game.Host.SetPointer(0, new Vector2(100f, 400f), down: true);
        game.Host.RunFrames(2);
        Assert.False(hint.Visible);
        game.Host.SetPointer(0, new Vector2(400f, 420f), down: false);
        game.Host.RunFrames(2);
        Assert.True(hint.Visible);
        // These hits are reported straight to Main without a throw. Neither a deflected nor an
        // impaling hit counts as having learnt to cut, so the hint has to stay.
        main.OnHitEnemy(1f, Enemy.DamageType.Deflect);
        main.OnHitEnemy(1f, Enemy.DamageType.Impale);
        game.Host.RunFrame();
        Assert.True(hint.Visible);

        // A cut has taught it: gone, and not back on the next level.
        main.OnHitEnemy(1f, Enemy.DamageType.Cut);
        game.Host.RunFrame();
        Assert.False(hint.Visible);
        var level = game.Level;
        game.Enemy.Kill();
        game.RunUntilNextLevel(level);
        game.Host.RunFrames(5);
        Assert.Equal(1, main.CurrentLevelIndex);
        Assert.False(hint.Visible);
    }

    /// <summary>
    /// The scripted table has three levels, so 3 and 46 lie past its end. The label is the saved
    /// index plus one and is not wrapped: 46 reads "Level 47".
    /// </summary>
    [Theory]
    [InlineData(0, true, "Level 1")]
    [InlineData(2, true, "Level 3")]
    [InlineData(3, false, "Level 4")]
    [InlineData(46, false, "Level 47")]
    public void TheLevelNumberCountsOnPastTheTableAndTheHintShowsOnTheFirstThreeOnly(int savedIndex, bool hint, string label)
    {
        using var game = new GameScenario().WithAssignedGroups("10b", progress: new SaveData { levelIndex = savedIndex }).Start();
        game.Host.RunFrames(3);

        Assert.Equal(hint, game.Main.swipeHint!.Visible);
        Assert.True(game.Main.levelLabel!.Node.ActiveInHierarchy);
        Assert.Equal(label, game.Main.levelLabel.text);
    }

    [Fact]
    public void AVolumeChangeShowsTheVolumeForAMoment()
    {
        using var game = new GameScenario().WithAssignedGroups("10b").Start();
        var volume = game.Main.Node.Scene.FindComponent<VolumeIndicator>()!;
        game.Host.RunFrames(3);
        Assert.False(volume.Visible);

        // Three steps down read 70% and the later step up reads 80%, so the test relies on steps
        // of 10% from a start at 100%.
        AudioPreferences.ChangeVolume(-3);
        game.Host.RunFrame();
        Assert.True(volume.Visible);
        Assert.Equal("Volume 70%", volume.label!.text);

        // A second press keeps it up and says the new level; then it goes.
        game.Host.RunFrames(60);
        // The indicator has to be up 60 frames after this change and gone after 120, so the
        // display time counted from the latest change lies between those two.
        AudioPreferences.ChangeVolume(1);
        game.Host.RunFrames(60);
        Assert.True(volume.Visible);
        Assert.Equal("Volume 80%", volume.label.text);
        game.Host.RunFrames(60);
        Assert.False(volume.Visible);

        AudioPreferences.ToggleMute();
        game.Host.RunFrame();
        Assert.Equal("Sound off", volume.label.text);
    }

    [Theory]
    [InlineData("English", "Paused", "Level 1")]
    [InlineData("ChineseSimplified", "已暂停", "第 1 关")]
    public void WhileThePlayerIsAwayTheScreenSaysPausedInTheirLanguage(string language, string paused, string label)
    {
        // The language is set before Start, so the level label is already in it at the first
        // check.
        using var game = new GameScenario { Language = language }.WithAssignedGroups("10b").Start();
        var overlay = game.Main.Node.Scene.FindComponent<PauseOverlay>()!;
        game.Host.RunFrames(3);
        Assert.False(overlay.Visible);
        Assert.Equal(label, game.Main.levelLabel!.text);

        Device.InBackground = true;
        game.Host.RunFrame();
        Assert.True(overlay.Visible);
        // Single throws unless exactly one Text is found, so a second text on the overlay would
        // fail here.
        Assert.Equal(paused, overlay.visibleRoot!.GetComponentsInChildren<Text>().Single().text);

        Device.InBackground = false;
        game.Host.RunFrame();
        Assert.False(overlay.Visible);
    }
}
