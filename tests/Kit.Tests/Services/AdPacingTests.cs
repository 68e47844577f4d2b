/*
 * Drives the service through simulated frames of a quarter second, so every waiting time is a
 * number of frames. Tests start the service's coroutines as tasks, advance the host, and press
 * buttons on the overlay or dialog that appears. They then compare timers, logged messages,
 * analytics events and the stored record. The house network's fill and displayFails switches
 * provoke loading and display failures.
 */
using System;
using System.Globalization;
using System.Linq;
using System.Text.RegularExpressions;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Services;

/// <summary>Interstitials paced by play time and the review prompt, with the kit's house advertisements.</summary>
public sealed class AdPacingTests : IDisposable
{
    /// <summary>
    /// Opened before the service starts and disposed after it, so messages from startup and
    /// shutdown are captured too.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly ServiceRun run = new();
    private readonly SystemService service;
    private readonly AdService ads;
    private readonly HouseAdNetwork network;

    public AdPacingTests()
    {
        service = run.Start();
        ads = service.adService!;
        network = ads.GetComponent<HouseAdNetwork>()!;
        // Four frames make one second: 8 frames are 2 s and 120 frames are 30 s.
        run.Host.FrameTime = 0.25f;
    }

    public void Dispose()
    {
        // Device state is static and outlives the test, so reachability is restored for the tests
        // that follow.
        Device.InternetReachable = true;
        run.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Starting the task runs the coroutine up to its first wait. A request that is not due is
    /// therefore done at once, without a frame.
    /// </summary>
    private TaskHandle TryShow(float interval) => Tasks.Start(service.CoTryShowInterstitial(interval));

    [Fact]
    public void AnInterstitialComesOnceTheIntervalHasBeenPlayedAndClosesWithItsButton()
    {
        service.OnLevelStart(true, false);
        run.Host.RunFrames(120);
        // The second argument looks ahead in seconds: after 30 s of play, 30 + 29 misses the
        // interval of 60, while 30 + 30 meets it.
        Assert.False(service.WillShowInterstitial(60f, 29f));
        Assert.True(service.WillShowInterstitial(60f, 30f));
        var early = TryShow(60f);
        Assert.True(early.IsDone);
        Assert.False(service.LastInterstitialShown);
        Assert.Null(network.Overlay);

        // Another 30 s bring the timer to the full 60 s. The refused attempt before must not have
        // reset it.
        run.Host.RunFrames(120);
        var due = TryShow(60f);
        Assert.True(service.AdPlaying);
        Assert.NotNull(network.Overlay);

        // Nothing counts while the advertisement plays.
        var (play, level, timer) = (service.Data!.totalPlayTime, service.LevelTime, service.InterstitialTimer);
        run.Host.RunFrames(8);
        Assert.Equal((play, level, timer), (service.Data.totalPlayTime, service.LevelTime, service.InterstitialTimer));
        Assert.Equal(-80f, service.SoundManager!.MasterVolume);

        Player.Click(run.Host, network.Overlay!.Find("Close")!);
        Assert.True(due.IsDone);
        Assert.True(service.LastInterstitialShown);
        // The timer restarts only after an interstitial was really shown. The failure tests below
        // expect it to be kept.
        Assert.Equal(0f, service.InterstitialTimer, 3);
        Assert.Null(network.Overlay);
        run.Host.RunFrames(4);
        Assert.Equal(0f, service.SoundManager.MasterVolume);
    }

    [Fact]
    public void TimeSpentAwayFromTheGameIsNotPlayed()
    {
        service.OnLevelStart(true, false);
        run.Host.RunFrames(40);
        var (play, level, timer) = (service.Data!.totalPlayTime, service.LevelTime, service.InterstitialTimer);

        Device.InBackground = true;
        // These frames would add 100 s, enough to make an interstitial due if time in the
        // background counted.
        run.Host.RunFrames(400);
        Assert.Equal((play, level, timer), (service.Data.totalPlayTime, service.LevelTime, service.InterstitialTimer));
        Assert.False(service.WillShowInterstitial(60f, 30f));

        Device.InBackground = false;
        run.Host.RunFrames(4);
        // Four frames add exactly one second, so the time spent away is not added afterwards
        // either.
        Assert.Equal(play + 1d, service.Data.totalPlayTime, 3);
    }

    [Fact]
    public void AnAdvertisementThatNeverEndsIsEndedByTheEmergencyButtonAfterFiveSeconds()
    {
        // Two seconds give the first interstitial time to load, so the call below has something to
        // show.
        run.Host.RunFrames(8);
        var task = Tasks.Start(ads.CoShowInterstitial(null));
        // Only one advertisement runs at a time. A second request ends immediately instead of
        // queueing.
        Assert.True(Tasks.Start(ads.CoShowInterstitial(null)).IsDone);
        // The frame the advertisement starts in counts: 4.5 s after 18 frames, 5 s after 19.
        run.Host.RunFrames(18);
        Assert.False(ads.AnyVisible);
        run.Host.RunFrames(2);
        Assert.True(ads.AnyVisible);
        Assert.True(service.canvas!.Enabled);

        Player.Click(run.Host, ads.emergencyNextButton!.Node);
        run.Host.RunFrame();
        Assert.True(task.IsDone);
        Assert.True(ads.LastAdShown);
        Assert.False(ads.AnyVisible);
        Assert.False(service.canvas.Enabled);
    }

    [Fact]
    public void ADueInterstitialThatIsNotLoadedIsReportedAndTheTimerKept()
    {
        // Without fill no load succeeds, so the interstitial is due after 2 s of play but not
        // ready.
        network.fill = false;
        run.Host.RunFrames(8);
        var task = TryShow(1f);

        Assert.True(task.IsDone);
        Assert.Contains("zu_interstitial_not_ready", run.EventNames());
        Assert.Equal(2f, service.InterstitialTimer, 3);
    }

    [Fact]
    public void AnInterstitialThatFailsToDisplayIsAnErrorEventLoadsAgainAndKeepsTheTimer()
    {
        network.displayFails = true;
        run.Host.RunFrames(8);
        Assert.True(ads.InterstitialReady);

        var task = TryShow(1f);
        run.Host.RunFrame();
        Assert.True(task.IsDone);
        Assert.False(service.AdPlaying);
        Assert.False(service.LastInterstitialShown);
        // A failed display must not cost the player's accumulated time, so the 2 s from before are
        // still there.
        Assert.True(service.InterstitialTimer >= 2f);
        var error = run.Events().Single(e => e.Name == "zu_error").Parameters;
        Assert.Equal("AddService.InterstitialDisplayFailed", error["arg"].GetString());

        run.Host.RunFrames(8);
        Assert.True(ads.InterstitialReady);
    }

    [Fact]
    public void OnlyTheFirstClickOnAShownInterstitialIsReported()
    {
        run.Host.RunFrames(8);
        // Two clicks in each of two showings must give two events: repeats are dropped within a
        // showing, and the next showing reports again.
        for (var shown = 0; shown < 2; shown++)
        {
            TryShow(0f);
            var background = network.Overlay!.Find("Background")!;
            Player.Click(run.Host, background);
            Player.Click(run.Host, background);
            network.Close();
            run.Host.RunFrames(8);
        }

        var clicks = run.Events().Where(e => e.Name == "zu_ad_click").Select(e => e.Parameters["placement"].GetString());
        Assert.Equal(["interstitial", "interstitial"], clicks);
    }

    [Fact]
    public void FailedLoadsRetryAfterGrowingDelaysAndASuccessStartsCountingAgain()
    {
        network.fill = false;
        // Waits double from 2 s up to a ceiling of 64 s. The first six add up to 126 s, so the
        // seventh failure falls well within these 200 s.
        run.Host.RunFrames(800);
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], Failures().Take(7).Select(f => f.Delay));

        network.fill = true;
        // These 75 s outlast the longest wait of 64 s, so the pending retry is certain to come
        // round.
        run.Host.RunFrames(300);
        Assert.True(ads.InterstitialReady);
        Assert.Equal(0, ads.InterstitialLoadFailCount);

        // A shown advertisement loads the next one; that one fails as the first of a new count.
        log.Clear();
        // The interstitial already loaded can still be shown. Only the load that follows it fails.
        network.fill = false;
        Tasks.Start(ads.CoShowInterstitial(null));
        network.Close();
        run.Host.RunFrames(2);
        Assert.Equal((1, 2), Failures().First());
    }

    [Fact]
    public void OfflineEveryLoadFailsAtOnceAndRetriesAfterTwoSeconds()
    {
        Device.InternetReachable = false;
        run.Host.RunFrames(40);

        // Ten seconds with a retry every 2 s give at least four failures. Offline failures do not
        // raise the count, so the delay stays at 2 s instead of growing.
        Assert.True(Failures().Count() >= 4);
        Assert.All(Failures(), f => Assert.Equal((1, 2), f));
    }

    [Fact]
    public void AfterTwentyMinutesOfPlayTheReviewPromptTakesOneInterstitialsPlace()
    {
        run.Host.RunFrames(8);
        // Exactly 20 minutes in seconds, and no frame runs before the request. The logged "1200 >=
        // 1200" shows that the limit itself is enough.
        service.Data!.totalPlayTime = 1200d;
        var review = TryShow(0f);
        run.Host.RunFrame();
        var dialog = SceneManager.ActiveScene.FindComponent<ReviewDialog>();
        Assert.NotNull(dialog);
        Assert.Null(network.Overlay);

        Player.Click(run.Host, dialog.laterButton!.Node);
        run.Host.RunFrame();
        Assert.True(review.IsDone);
        Assert.False(service.LastInterstitialShown);
        Assert.Contains("zu_store_review", run.EventNames());
        var stored = run.StoredRecord();
        Assert.True(stored.reviewRequested);
        Assert.Equal("later", stored.reviewAnswer);
        Assert.Contains("StoreReview: 1200 >= 1200", log.Infos);
        Assert.Contains("CoAndroidReview end : NoError", log.Infos);

        // Asked once per installation: the next slot is an interstitial again.
        TryShow(0f);
        Assert.NotNull(network.Overlay);
        Assert.Null(SceneManager.ActiveScene.FindComponent<ReviewDialog>());
    }

    [Fact]
    public void AReviewDialogTornDownUnansweredEndsTheFlowAsAnError()
    {
        run.Host.RunFrames(8);
        service.Data!.totalPlayTime = 1300d;
        // Only 2 s of the 60 s interval have been played, yet the dialog appears: the review
        // prompt does not wait for the interstitial interval.
        var review = TryShow(60f);
        run.Host.RunFrame();
        var dialog = SceneManager.ActiveScene.FindComponent<ReviewDialog>()!;

        Node.Destroy(dialog.Node);
        run.Host.RunFrames(2);
        Assert.True(review.IsDone);
        Assert.Contains("LaunchReviewFlow Error: DialogClosed", log.Errors);
        Assert.Contains("CoAndroidReview end : DialogClosed", log.Infos);
        // The prompt was asked for, so it is not asked again; there is no answer to keep.
        var stored = run.StoredRecord();
        Assert.True(stored.reviewRequested);
        Assert.Equal(string.Empty, stored.reviewAnswer);
    }

    /// <summary>
    /// Extracts the failure count and the retry delay in seconds from the log messages. The query
    /// is lazy and reads the log anew on each enumeration, so after log.Clear only later failures
    /// appear.
    /// </summary>
    private System.Collections.Generic.IEnumerable<(int Count, int Delay)> Failures() =>
        log.Infos.Select(m => Regex.Match(m, @"^Interstitial Load Failed: (\d+) t=(\d+)$")).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
}
