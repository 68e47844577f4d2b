/*
 * Drives the service's support screens as a player would and checks what they show and store. The
 * constructor starts a fresh ServiceRun for each test, because xUnit creates a new instance of the
 * class per test. Tests then tap through Player, run host frames or call the service directly, and
 * look at the public parts of the views. Saved data is checked through StoredRecord, which reads
 * the preference file again instead of trusting the service's memory.
 */
using System;
using System.IO;
using System.Linq;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Services;

/// <summary>The debug menu, the frame-rate overlay and the no-connection window on the kit's canvas.</summary>
public sealed class SupportUiTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly ServiceRun run = new();
    private readonly SystemService service;

    public SupportUiTests()
    {
        service = run.Start();
    }

    public void Dispose()
    {
        // Reachability is static on Device and ServiceRun does not restore it, so an offline test
        // would otherwise leave later tests offline.
        Device.InternetReachable = true;
        run.Dispose();
        log.Dispose();
    }

    [Fact]
    public void TheHiddenTapCodeOpensTheDebugMenuOnTheKitCanvas()
    {
        run.Host.RunFrame();
        Assert.False(service.canvas!.Enabled);
        // A stray tap on cell 5 goes in front of the code to show that it does not spoil the
        // entry. The last character is held back, so the menu must still be absent after the loop.
        foreach (var cell in "5" + service.hiddenCommand!.password[..^1])
        {
            Player.TapCell(run.Host, cell);
        }

        Assert.Null(service.DebugMenu);
        Player.TapCell(run.Host, service.hiddenCommand.password[^1]);

        // On failure the captured errors become the assertion's message, since a menu that could
        // not be built would otherwise just look missing.
        Assert.True(service.DebugMenu is not null, string.Join("\n", log.Errors));
        var menu = service.DebugMenu!;
        Assert.True(menu.Visible);
        run.Host.RunFrame();
        Assert.True(service.canvas.Enabled);
        // The list has six slots although the game defines two tests. A slot without a test still
        // prints its number, as in "5: ", so it is not removed as an empty line.
        Assert.Equal(6, menu.testGroupText!.text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("0: LevelTable_", menu.testGroupText.text, StringComparison.Ordinal);
        Assert.EndsWith("\n5: \n", menu.testGroupText.text, StringComparison.Ordinal);
        Assert.StartsWith("app: ", menu.versionsText!.text, StringComparison.Ordinal);
        // The build number the game's build writes into the resource folder from its version.
        var build = File.ReadAllText(Path.Combine(Assets.RootPath, "Ostak", "buildVersion.txt")).Trim();
        // The line breaks on both sides make the whole number match; build 12 would not pass for
        // 123.
        Assert.Contains($"\nbuild: {build}\n", menu.versionsText.text, StringComparison.Ordinal);
        Assert.Equal($"540 x 960 {service.ScreenDpi}dpi", menu.resolutionText!.text);

        // Its switches show the overlay and the level-move buttons; closing hides it.
        Player.Click(run.Host, menu.fpsToggle!.Node);
        Assert.True(service.FpsView!.Visible);
        Player.Click(run.Host, menu.lvMoveToggle!.Node);
        Assert.True(service.levelButtonsRoot!.ActiveSelf);
        Player.Click(run.Host, menu.closeButton!.Node);
        Assert.False(menu.Visible);
        var next = 0;
        // A click is a press and a release over two frames, yet the callback must run only once.
        service.OnNextLevelButton = () => next++;
        Player.Click(run.Host, service.nextLevelButton!.Node);
        Assert.Equal(1, next);
    }

    [Fact]
    public void ResettingTheRecordRedrawsGroupsAndRefusesLaterSaves()
    {
        // Something is saved first, so that the reset has game data to remove.
        service.SaveUserData(new Progress { levelIndex = 4 });
        service.ShowDebugMenu();
        run.Host.RunFrame();
        Player.Click(run.Host, service.DebugMenu!.resetSaveDataButton!.Node);

        Assert.Contains("SaveData has been reseted. REBOOT APPLICATION.", log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text));
        Assert.False(service.HasUserData());
        Assert.True(service.Data!.testGroupAssigned);
        // The fresh record with its new groups was saved once; after that every save is refused.
        Assert.Equal(string.Empty, run.StoredRecord().userData);
        // The refused save changes only the value in memory: the property reads false while the
        // file keeps true, and the refusal is logged as an error.
        service.SetEnableVibration(false);
        Assert.False(service.VibrationEnabled);
        Assert.True(run.StoredRecord().vibrationEnabled);
        Assert.Contains("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.", log.Errors);
    }

    [Fact]
    public void TheGamesRecordRoundTripsAndAnUnreadableOneGivesDefaults()
    {
        Assert.False(service.HasUserData());
        Assert.Equal(0, service.LoadUserData<Progress>().levelIndex);
        Assert.True(service.SaveUserData(new Progress { levelIndex = 3, usingBulletName = "Shuriken" }));
        // The stored text is compared exactly, so it depends on the names and the order of the
        // fields in Progress.
        Assert.Equal("{\"levelIndex\":3,\"usingBulletName\":\"Shuriken\"}", run.StoredRecord().userData);
        Assert.Equal(3, service.LoadUserData<Progress>().levelIndex);

        // JSON broken off in the middle of a value must not throw: loading logs an error and
        // returns a new record with level 0.
        service.Data!.userData = "{\"levelIndex\": tr";
        Assert.Equal(0, service.LoadUserData<Progress>().levelIndex);
        Assert.Contains(log.Errors, e => e.StartsWith("SystemService.LoadUserData: ", StringComparison.Ordinal));

        // Deleting removes the stored key but leaves a usable record in memory, so Data does not
        // become null.
        service.DeleteSaveData();
        Assert.False(Preferences.HasKey(SystemService.SaveDataKey));
        Assert.NotNull(service.Data);
    }

    [Fact]
    public void TheOverlayShowsSteadyRatesAndASpikeLowersSpkMoreThanAvg()
    {
        Assert.Null(service.FpsView);
        // Switching off an overlay that was never shown must not create one.
        service.SetEnableFpsView(false);
        Assert.Null(service.FpsView);

        service.SetEnableFpsView(true);
        var view = service.FpsView!;
        for (var i = 0; i < 600; i++)
        {
            // The view is fed directly, without host frames, so these 600 equal steps are the only
            // times it averages.
            view.ManualUpdate(1f / 60f);
        }

        Assert.Equal(60f, view.AverageFps, 1);
        Assert.Equal(60f, view.SpikeFps, 1);
        Assert.StartsWith("AVG: 60.0\nSPK: 60.0\n540x960(", view.text!.text, StringComparison.Ordinal);
        Assert.EndsWith($")\nadT: {service.InterstitialTimer:F1}\naa{service.MsaaSamples} cs0", view.text.text, StringComparison.Ordinal);

        view.ManualUpdate(0.1f);
        Assert.InRange(view.AverageFps, 45f, 55f);
        // One frame of 0.1 s must pull SPK down more than three times as far as AVG. If AVG falls
        // to 50, a drop of 10, SPK has to be below 30.
        Assert.True(60f - view.SpikeFps > 3f * (60f - view.AverageFps), $"SPK {view.SpikeFps} AVG {view.AverageFps}");

        service.SetEnableFpsView(false);
        Assert.False(view.Visible);
    }

    [Fact]
    public void OfflineLongerThanTheToleranceTheWindowHoldsTheInterstitialUntilTheConnectionReturns()
    {
        service.InitNoConnectionWindow(2);
        var window = service.NoConnectionWindow!;
        Device.InternetReachable = false;
        // A frame is a third of a second, so nine frames come to about 3 s, past the tolerance of
        // 2 s.
        run.Host.FrameTime = 0.5f / 1.5f;
        run.Host.RunFrames(9);
        Assert.True(window.Disconnection > 2f);

        // The window is already visible when Start returns, before another frame runs. The task
        // then stays pending until the connection is back.
        var task = Tasks.Start(service.CoTryShowInterstitial(1000f));
        Assert.True(window.Visible);
        Assert.Equal(NoConnectionWindow.Message(Device.SystemLanguage), window.text!.text);
        run.Host.RunFrames(6);
        Assert.False(task.IsDone);

        Device.InternetReachable = true;
        Assert.True(run.Host.RunUntil(() => task.IsDone, 30));
        Assert.False(window.Visible);
    }

    /// <summary>
    /// Plain "Chinese" gets the simplified text, while "ChineseTraditional" falls back to English
    /// like a language without a translation.
    /// </summary>
    [Theory]
    [InlineData("Japanese", "データを読み込めません\n接続を確認してください")]
    [InlineData("ChineseSimplified", "读取数据失败\n请检查您的网络连接状态")]
    [InlineData("Chinese", "读取数据失败\n请检查您的网络连接状态")]
    [InlineData("ChineseTraditional", "Can't load data\nCheck your connection")]
    [InlineData("English", "Can't load data\nCheck your connection")]
    public void TheNoConnectionTextFollowsTheSystemLanguage(string language, string text) =>
        Assert.Equal(text, NoConnectionWindow.Message(language));

    /// <summary>
    /// Chinese is told apart by region or by script: CN and Hans give simplified, TW and Hant
    /// traditional.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("en-US", "English")]
    public void TheSystemLanguageComesFromTheLocale(string locale, string language) =>
        Assert.Equal(language, Device.LanguageOf(new System.Globalization.CultureInfo(locale)));

    [Fact]
    public void TheLevelCompleteBannerGrowsInAndItsHaloFades()
    {
        var banner = Assets.Load<Template>("Ostak/HyperCasual/Prefabs/LevelComplete")!.Instantiate()!.GetComponent<LevelComplete>()!;
        run.Host.RunFrame();
        Assert.False(banner.Visible);
        Assert.False(banner.label!.Enabled);

        banner.Show();
        // Show sets the scale to zero at once, before a frame is drawn, so the banner does not
        // flash at full size.
        Assert.Equal(0f, banner.main!.Transform.LocalScale.X);
        run.Host.RunFrames(30);
        Assert.Equal(1f, banner.main.Transform.LocalScale.X, 3);
        // After 30 frames the band rests at full size and the halo at 1.2 times that, almost
        // transparent but still enabled.
        Assert.Equal(1.2f, banner.back!.Transform.LocalScale.X, 2);
        Assert.InRange(banner.back.color.a, 0f, 0.2f);
        Assert.True(banner.back.Enabled);
        Assert.True(banner.label.Enabled);
        Assert.Equal("LEVEL COMPLETE", banner.label.text);

        // Once the halo is down to a few values of 255 it is switched off: left on, it lingered
        // as a faint rectangle behind the band for as long as the banner showed.
        run.Host.RunFrames(60);
        Assert.False(banner.back.Enabled);
        Assert.True(banner.main.Enabled);

        banner.Hide();
        Assert.False(banner.back.Enabled || banner.main.Enabled || banner.label.Enabled);
    }

    /// <summary>
    /// Small game record for the save tests. The missing-data and broken-data cases rely on
    /// levelIndex defaulting to 0.
    /// </summary>
    private sealed class Progress
    {
        public int levelIndex;
        public string? usingBulletName;
    }
}
