using System.Collections;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

// Interstitial pacing by play time, and the review prompt that takes one interstitial's place.
public sealed partial class SystemService
{
    private const float SoundFadeSeconds = 0.5f;

    /// <summary>Whether an interstitial would be due after <paramref name="additionalTime"/> more seconds of play.</summary>
    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    public void ResetInterstitialTimer() => interstitialTimer = 0f;

    /// <summary>
    /// Between levels: asks for the review once enough has been played, or else shows an
    /// interstitial when <paramref name="interval"/> seconds of play have passed since the last one.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement = null)
    {
        LastInterstitialShown = false;
        if (noConnectionWindow is not null)
        {
            yield return noConnectionWindow.CoTryShow();
        }

        var record = Record;
        if (!record.reviewRequested && record.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Log.Info("StoreReview: " + record.totalPlayTime.ToString(CultureInfo.InvariantCulture) + " >= " + reviewRequestTimeInSeconds.ToString(CultureInfo.InvariantCulture));
            yield return StoreReview.CoRequestReview(answer => record.reviewAnswer = answer ?? record.reviewAnswer);
            analytics!.AddEvent("zu_store_review", []);
            record.reviewRequested = true;
            Save();
            yield break;
        }

        if (interstitialTimer < interval || adService is null)
        {
            yield break;
        }

        var remembered = BeginAdSound();
        yield return adService.CoShowInterstitial(placement);
        EndAdSound(remembered);
        if (adService.LastAdShown)
        {
            interstitialTimer = 0f;
            LastInterstitialShown = true;
        }
    }

    /// <summary>Shows a rewarded advertisement with the game's sound faded out; <see cref="LastRewardedReceived"/> tells the outcome.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (adService is null)
        {
            yield break;
        }

        var remembered = BeginAdSound();
        yield return adService.CoShowRewarded();
        EndAdSound(remembered);
    }

    public void LoadRewarded() => adService?.LoadRewarded();

    public void HideBanner() => adService?.HideBanner();

    public void ShowMediationDebugger() => adService?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => adService?.ShowCreativeDebugger();

    /// <summary>The debug menu's way to see the review prompt at any time; the player's own answer stays as it was.</summary>
    public void RequestInAppReviewForDebug() => StartTask(StoreReview.CoRequestReview());

    private float BeginAdSound()
    {
        if (soundManager is null)
        {
            return 0f;
        }

        soundManager.StopAllSe();
        var remembered = soundManager.MasterVolume;
        soundManager.FadeMasterVolume(soundManager.SilenceThresholdDb, SoundFadeSeconds);
        return remembered;
    }

    private void EndAdSound(float remembered)
    {
        AudioOutput.Reset();
        soundManager?.FadeMasterVolume(remembered, SoundFadeSeconds);
    }
}
