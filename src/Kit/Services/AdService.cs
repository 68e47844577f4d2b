/*
 * Keeps advertisements loaded and shown by letting per-frame updates, network events and
 * coroutines work on shared fields. CoStart brings up the network, subscribes the handlers and
 * only then lets ManualUpdate act. ManualUpdate counts the load timers down, starts loads and
 * polls for their completion. CoShowInterstitial and CoShowRewarded display a loaded advertisement
 * and wait while Playing is true. The handler for a closed or failed advertisement clears Playing,
 * which ends that wait, and resets the format's timer, which decides whether another load follows.
 */
using System;
using System.Collections;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// Keeps one interstitial (and on request one rewarded advertisement) loaded with retries, shows
/// them, detects their end, reports revenue and clicks to analytics, and offers an emergency
/// "next" button when an advertisement does not report its end. Each format's load state lives in
/// its timer: above 1e10 ready, above 0 waiting to load, down to −1e10 loading, below that idle.
/// </summary>
public sealed class AdService : Component
{
    /// <summary>
    /// Ready and Idle sit at the float extremes, far beyond the 1e10 thresholds, so states are told
    /// apart by range and need no exact comparison.
    /// </summary>
    public const float Ready = float.MaxValue;
    public const float Idle = -float.MaxValue;

    /// <summary>A timer set to this starts a load on the next update.</summary>
    public const float LoadSoon = 0.001f;

    private const float ReadyAbove = 1e10f;
    private const float IdleBelow = -1e10f;

    public float emergencyNextButtonWaitTime = 5f;
    /// <summary>
    /// Seconds between readiness polls; a finished load is noticed up to about this much later.
    /// </summary>
    public float checkLoadStateInterval = 1f;

    /// <summary>On the kit's canvas; ends an advertisement that hangs.</summary>
    public Button? emergencyNextButton;

    private Analytics? analytics;
    private AdKeys? adKeys;
    private IAdNetwork? network;
    private bool ready;
    private int interstitialLoadFailCount;
    private int rewardedLoadFailCount;
    private float interstitialLoadTimer = Idle;
    private float rewardedLoadTimer = Idle;
    private float loadStateCheckTimer;
    private bool bannerDisableRequested;
    private bool currentBannerClicked;
    private bool currentFullScreenAdClicked;
    private float playingTime;

    /// <summary>An advertisement is on screen.</summary>
    public bool Playing { get; private set; }

    /// <summary>The last show ended with an advertisement closed by the player or the emergency button.</summary>
    public bool LastAdShown { get; private set; }

    /// <summary>
    /// Cleared when CoShowRewarded begins a show and set by the network's reward event, so read it
    /// after that coroutine has ended. The hidden and display-failed handlers also use it to choose
    /// between reloading and staying idle.
    /// </summary>
    public bool LastRewardedReceived { get; private set; }

    public bool IsInChina { get; private set; }

    public bool InterstitialReady => interstitialLoadTimer > ReadyAbove;

    public bool RewardedReady => rewardedLoadTimer > ReadyAbove;

    /// <summary>The emergency button is shown.</summary>
    public bool AnyVisible => emergencyNextButton is not null && emergencyNextButton.Node.ActiveSelf;

    public float InterstitialLoadTimer => interstitialLoadTimer;

    public float RewardedLoadTimer => rewardedLoadTimer;

    public int InterstitialLoadFailCount => interstitialLoadFailCount;

    /// <summary>The network; the house network on this node unless set before the start.</summary>
    public IAdNetwork? Network
    {
        get => network;
        // Handlers are attached once, in CoStart, to the network held at that moment; one assigned
        // later would get calls from here but its events would reach no handler.
        set => network = value;
    }

    /// <summary>
    /// A missing key becomes an empty string, which RegisterCallbacks and the show coroutine take
    /// to mean that the format is off.
    /// </summary>
    private string InterstitialUnit => adKeys?.InterstitialAdUnitId ?? string.Empty;

    private string RewardedUnit => adKeys?.RewardedAdUnitId ?? string.Empty;

    private string BannerUnit => adKeys?.BannerAdUnitId ?? string.Empty;

    public IEnumerator CoStart(SystemService service, Analytics events, AdKeys keys)
    {
        analytics = events;
        adKeys = keys;
        loadStateCheckTimer = checkLoadStateInterval;
        rewardedLoadTimer = Idle;
        if (emergencyNextButton is not null)
        {
            emergencyNextButton.onClick.AddListener(OnClickEmergencyNextButton);
            emergencyNextButton.Node.SetActive(false);
        }

        network ??= GetComponent<HouseAdNetwork>() ?? Node.AddComponent<HouseAdNetwork>();
        try
        {
            network.Initialize();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.IO.IOException)
        {
            Log.Error("AdService: can't start the advertisement network: " + e.Message);
        }

        // Everything below depends on a started network. Until this loop ends, ready stays false
        // and ManualUpdate returns at once.
        while (!network.IsInitialized)
        {
            yield return null;
        }

        RegisterCallbacks();
        var country = (network.CountryCode ?? string.Empty).ToUpperInvariant();
        // Upper-casing first lets "cn" match as well. "CHN" and "CHINA" need their own tests
        // because neither contains "CN".
        IsInChina = country.Contains("CN", StringComparison.Ordinal) || country.Contains("CHN", StringComparison.Ordinal) || country.Contains("CHINA", StringComparison.Ordinal);
        service.CheckAttributionStatus();
        ready = true;
    }

    public void ManualUpdate()
    {
        if (!ready || network is null)
        {
            return;
        }

        // Unscaled time keeps retries and polls running while the game's time scale is zero.
        var d = Time.UnscaledDeltaTime;
        // The rewarded timer comes first: while it counts down, even through a long retry delay,
        // the interstitial timer stands still. An interstitial that is already loading does not
        // hold a rewarded load back.
        if (IsWaiting(rewardedLoadTimer))
        {
            rewardedLoadTimer -= d;
            if (rewardedLoadTimer <= 0f)
            {
                StartLoad(rewarded: true);
            }
        }
        else if (IsWaiting(interstitialLoadTimer) && !IsLoading(rewardedLoadTimer))
        {
            // One load at a time: the interstitial waits while a rewarded advertisement loads.
            interstitialLoadTimer -= d;
            if (interstitialLoadTimer <= 0f)
            {
                StartLoad(rewarded: false);
            }
        }

        loadStateCheckTimer -= d;
        if (loadStateCheckTimer <= 0f)
        {
            // Success is found by polling, not through an event. Only a loading timer may become
            // Ready, and the failure count restarts so that the next failure again waits 2
            // seconds.
            if (IsLoading(interstitialLoadTimer) && network.IsInterstitialReady(InterstitialUnit))
            {
                interstitialLoadFailCount = 0;
                interstitialLoadTimer = Ready;
            }

            if (IsLoading(rewardedLoadTimer) && network.IsRewardedReady(RewardedUnit))
            {
                rewardedLoadFailCount = 0;
                rewardedLoadTimer = Ready;
            }

            loadStateCheckTimer = checkLoadStateInterval;
        }

        // HideBanner only sets the flag, so a request made before the network has started is kept
        // and carried out here on the first active update.
        if (bannerDisableRequested && BannerUnit.Length > 0)
        {
            network.HideBanner(BannerUnit);
            bannerDisableRequested = false;
        }
    }

    /// <summary>
    /// Ends when the advertisement is over, or at once when none can be shown; the caller then
    /// reads LastAdShown. A call made while another advertisement plays leaves the state untouched.
    /// </summary>
    public IEnumerator CoShowInterstitial(string? placement)
    {
        if (Playing)
        {
            yield break;
        }

        Playing = false;
        LastAdShown = false;
        if (InterstitialUnit.Length == 0 || network is null)
        {
            HideEmergencyButton();
            yield break;
        }

        if (InterstitialReady)
        {
            // Playing must be true before the network is called: a handler that runs inside the
            // call clears it, and setting it afterwards would leave the wait below without an end.
            Playing = true;
            currentFullScreenAdClicked = false;
            network.ShowInterstitial(InterstitialUnit, placement);
            yield return CoWaitForEnd();
        }
        else
        {
            analytics?.AddEvent("zu_interstitial_not_ready", []);
        }

        HideEmergencyButton();
    }

    public IEnumerator CoShowRewarded()
    {
        if (Playing)
        {
            yield break;
        }

        Playing = false;
        LastAdShown = false;
        LastRewardedReceived = false;
        if (RewardedUnit.Length == 0 || network is null)
        {
            HideEmergencyButton();
            yield break;
        }

        // With nothing ready the coroutine ends without waiting, and both result flags stay false.
        if (RewardedReady)
        {
            Playing = true;
            currentFullScreenAdClicked = false;
            network.ShowRewarded(RewardedUnit);
            yield return CoWaitForEnd();
        }

        HideEmergencyButton();
    }

    /// <summary>Requests a rewarded advertisement unless one is ready or loading.</summary>
    public void LoadRewarded()
    {
        // A timer that is waiting out a retry delay is shortened to LoadSoon, so an explicit
        // request does not sit through the backoff.
        if (!RewardedReady && !IsLoading(rewardedLoadTimer))
        {
            rewardedLoadTimer = LoadSoon;
        }
    }

    public void HideBanner() => bannerDisableRequested = true;

    public void ShowMediationDebugger() => network?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => network?.ShowCreativeDebugger();

    /// <summary>Ends a hanging advertisement as if the player had closed it.</summary>
    public void OnClickEmergencyNextButton()
    {
        Playing = false;
        LastAdShown = true;
        HideEmergencyButton();
    }

    /// <summary>
    /// Zero is excluded because it already means loading; this is why LoadSoon is a small positive
    /// number.
    /// </summary>
    private static bool IsWaiting(float t) => t > 0f && t <= ReadyAbove;

    /// <summary>
    /// StartLoad sets exactly 0 for this state, and the timer then stays there until a poll or a
    /// handler changes it.
    /// </summary>
    private static bool IsLoading(float t) => t <= 0f && t > IdleBelow;

    private IEnumerator CoWaitForEnd()
    {
        playingTime = 0f;
        while (Playing)
        {
            playingTime += Time.UnscaledDeltaTime;
            // With the default of 5, the button appears on the first frame at which 5 unscaled
            // seconds have passed. The ActiveSelf test keeps it from being activated again on
            // later frames.
            if (playingTime >= emergencyNextButtonWaitTime && emergencyNextButton is not null && !emergencyNextButton.Node.ActiveSelf)
            {
                emergencyNextButton.Node.SetActive(true);
            }

            yield return null;
        }

        // Reached however the advertisement ended, since closing, a display failure and the
        // emergency button all work by clearing Playing.
        AudioOutput.Reset();
    }

    private void HideEmergencyButton() => emergencyNextButton?.Node.SetActive(false);

    private void StartLoad(bool rewarded)
    {
        // Without a connection the network is not asked. Clearing the count first makes
        // OnLoadFailed raise it to 1, so offline retries come every 2 seconds instead of backing
        // off.
        if (!Device.InternetReachable)
        {
            if (rewarded)
            {
                rewardedLoadFailCount = 0;
            }
            else
            {
                interstitialLoadFailCount = 0;
            }

            OnLoadFailed(rewarded);
            return;
        }

        if (rewarded)
        {
            Log.Info("LoadRewarded");
            // The loading state is set before the request, so a failure reported from within the
            // call can store its retry delay without being overwritten.
            rewardedLoadTimer = 0f;
            network!.LoadRewarded(RewardedUnit);
        }
        else
        {
            interstitialLoadTimer = 0f;
            network!.LoadInterstitial(InterstitialUnit);
        }
    }

    private void OnLoadFailed(bool rewarded)
    {
        var count = rewarded ? ++rewardedLoadFailCount : ++interstitialLoadFailCount;
        // The delay doubles with each failure in a row: 2, 4, 8, 16, 32, then 64 seconds from the
        // sixth on. The cap limits only the exponent; the count keeps rising.
        var delay = MathF.Pow(2f, Math.Min(count, 6));
        if (rewarded)
        {
            rewardedLoadTimer = delay;
        }
        else
        {
            interstitialLoadTimer = delay;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{(rewarded ? "Rewarded" : "Interstitial")} Load Failed: {count} t={delay}"));
    }

    private void RegisterCallbacks()
    {
        var n = network!;
        if (BannerUnit.Length > 0)
        {
            n.BannerRevenuePaid += info =>
            {
                // A paid impression opens a new click window, so at most one banner click is
                // reported between two revenue events.
                currentBannerClicked = false;
                OnRevenuePaid("banner", info);
            };
            n.BannerClicked += _ =>
            {
                if (!currentBannerClicked)
                {
                    currentBannerClicked = true;
                    analytics?.AddEvent("zu_ad_click", [new Analytics.Param("placement", "banner")]);
                }
            };
            // Subscribed before the banner is created, so that a load finishing during creation is
            // not missed.
            n.BannerLoaded += OnFirstBannerLoaded;
            n.CreateBanner(BannerUnit, new Color(0.75f, 0.75f, 0.75f, 0.75f));
        }

        if (InterstitialUnit.Length > 0)
        {
            n.InterstitialDisplayFailed += (_, _) => OnDisplayFailed(rewarded: false);
            n.InterstitialHidden += _ =>
            {
                Playing = false;
                LastAdShown = true;
                interstitialLoadTimer = LoadSoon;
            };
            n.InterstitialRevenuePaid += info => OnRevenuePaid("interstitial", info);
            n.InterstitialLoadFailed += (_, _) => OnLoadFailed(rewarded: false);
            n.InterstitialClicked += _ => OnFullScreenClicked("interstitial");
            // Interstitials start loading straight away. The rewarded block below sets no timer,
            // so its first load waits for LoadRewarded.
            interstitialLoadTimer = LoadSoon;
        }

        if (RewardedUnit.Length > 0)
        {
            n.RewardedDisplayFailed += (_, _) => OnDisplayFailed(rewarded: true);
            n.RewardedHidden += _ =>
            {
                Playing = false;
                LastAdShown = true;
                // After an earned reward nothing is loaded until LoadRewarded is called; closing
                // without one loads a replacement. The reward event has to arrive before this one
                // for the first case to apply.
                rewardedLoadTimer = LastRewardedReceived ? Idle : LoadSoon;
            };
            n.RewardedRevenuePaid += info => OnRevenuePaid("rewarded", info);
            n.RewardReceived += _ => LastRewardedReceived = true;
            n.RewardedLoadFailed += (_, _) => OnLoadFailed(rewarded: true);
            n.RewardedClicked += _ => OnFullScreenClicked("rewarded");
        }
    }

    private void OnFirstBannerLoaded(string adUnitId)
    {
        network!.ShowBanner(adUnitId);
        // Unsubscribing makes this a one-time step, so later loads do not call ShowBanner again.
        network.BannerLoaded -= OnFirstBannerLoaded;
    }

    private void OnDisplayFailed(bool rewarded)
    {
        analytics?.AddErrorEvent(rewarded ? "AddService.RewardedDisplayFailed" : "AddService.InterstitialDisplayFailed");
        // LastAdShown is left false from the start of the show, which lets the caller tell a
        // failure from a closed advertisement.
        Playing = false;
        if (rewarded)
        {
            rewardedLoadTimer = LastRewardedReceived ? Idle : LoadSoon;
        }
        else
        {
            interstitialLoadTimer = LoadSoon;
        }
    }

    private void OnRevenuePaid(string placement, IAdNetwork.AdInfo info)
    {
        // Zero and negative amounts are not reported.
        if (info.Revenue > 0d)
        {
            analytics?.AddRevenueEvent(placement, info.Revenue, info.NetworkName, info.AdUnitId, info.Placement);
        }
    }

    private void OnFullScreenClicked(string placement)
    {
        // Repeated clicks on one advertisement count once; both show coroutines clear the flag
        // before displaying the next.
        if (!currentFullScreenAdClicked)
        {
            currentFullScreenAdClicked = true;
            analytics?.AddEvent("zu_ad_click", [new Analytics.Param("placement", placement)]);
        }
    }
}
