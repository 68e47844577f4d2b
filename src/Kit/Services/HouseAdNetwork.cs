/*
 * Plays the part of an ad network with one interstitial held in memory. LoadInterstitial sets a
 * loaded flag, ShowInterstitial uses it up by instantiating the template as the overlay, and Close
 * destroys the overlay and raises InterstitialHidden. Failures are reported through events raised
 * inside the call that caused them, so handlers run before that call returns. Rewarded requests
 * fail this way at once, and banner calls show nothing.
 */
using System;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// The desktop's advertisement network: interstitials are the game's own full-screen house
/// advertisement, drawn by our UI with a close button; rewarded and banner formats are not
/// available. No revenue is reported, since none is earned. <see cref="fill"/> and
/// <see cref="displayFails"/> let tests make loads fail or shows break.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork
{
    public const string InterstitialTemplatePath = "Ostak/Prefabs/HouseInterstitial";
    public const string NetworkName = "house";

    /// <summary>The interstitial's template; the kit's own when unset. It holds its own canvas.</summary>
    public Template? interstitialPrefab;

    /// <summary>Whether a load finds an advertisement.</summary>
    public bool fill = true;

    /// <summary>Whether showing a loaded advertisement fails.</summary>
    public bool displayFails;

    private bool initialized;
    private bool interstitialLoaded;
    private Node? overlay;
    /// <summary>
    /// The unit of the latest successful show, kept because the close and click callbacks carry no
    /// unit of their own.
    /// </summary>
    private string shownUnit = string.Empty;

    public event Action<string>? InterstitialHidden;

    public event Action<string, string>? InterstitialDisplayFailed;

    public event Action<string, string>? InterstitialLoadFailed;

    /// <summary>
    /// The interface demands this event, but nothing here raises it, so the empty accessors discard
    /// subscribers instead of storing them. The other events written this way follow the same rule.
    /// </summary>
    public event Action<IAdNetwork.AdInfo>? InterstitialRevenuePaid
    {
        add { }
        remove { }
    }

    public event Action<string>? InterstitialClicked;

    public event Action<string>? RewardedHidden
    {
        add { }
        remove { }
    }

    public event Action<string, string>? RewardedDisplayFailed;

    public event Action<string, string>? RewardedLoadFailed;

    public event Action<IAdNetwork.AdInfo>? RewardedRevenuePaid
    {
        add { }
        remove { }
    }

    public event Action<string>? RewardedClicked
    {
        add { }
        remove { }
    }

    public event Action<string>? RewardReceived
    {
        add { }
        remove { }
    }

    public event Action<IAdNetwork.AdInfo>? BannerRevenuePaid
    {
        add { }
        remove { }
    }

    public event Action<string>? BannerClicked
    {
        add { }
        remove { }
    }

    public event Action<string>? BannerLoaded
    {
        add { }
        remove { }
    }

    public bool IsInitialized => initialized;

    public string CountryCode { get; private set; } = string.Empty;

    /// <summary>The interstitial on screen, or null.</summary>
    public Node? Overlay => overlay;

    public void Initialize()
    {
        initialized = true;
        CountryCode = RegionCode();
        Log.Info("HouseAdNetwork: ready (house interstitials; rewarded and banner not available)");
    }

    public void LoadInterstitial(string adUnitId)
    {
        if (fill)
        {
            interstitialLoaded = true;
        }
        else
        {
            InterstitialLoadFailed?.Invoke(adUnitId, "no fill");
        }
    }

    /// <summary>
    /// One flag serves all units: after a load for unit A, unit B is reported ready too.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => interstitialLoaded;

    public void ShowInterstitial(string adUnitId, string? placement)
    {
        var template = interstitialPrefab ?? Assets.Load<Template>(InterstitialTemplatePath);
        // The template is instantiated only when an advertisement is loaded and displayFails is
        // off. A null overlay therefore covers three cases: nothing loaded, a forced failure, or
        // no template.
        overlay = !interstitialLoaded || displayFails ? null : template?.Instantiate();
        if (overlay is null)
        {
            // This path leaves the loaded flag as it was, so an advertisement that failed to
            // display still counts as ready.
            InterstitialDisplayFailed?.Invoke(adUnitId, template is null ? "no interstitial template" : "display failed");
            return;
        }

        // Each load pays for one show; the next one needs another LoadInterstitial.
        interstitialLoaded = false;
        shownUnit = adUnitId;
        // Close and Background are looked up by node name, so a template that renames them loses
        // the close or click response.
        overlay.Find("Close")?.GetComponent<Button>()?.onClick.AddListener(Close);
        overlay.Find("Background")?.GetComponent<Button>()?.onClick.AddListener(() => InterstitialClicked?.Invoke(shownUnit));
    }

    /// <summary>The player closed the interstitial.</summary>
    public void Close()
    {
        if (overlay is null)
        {
            return;
        }

        Node.Destroy(overlay);
        // Cleared before the event is raised, so a handler already sees no overlay, and a repeated
        // Close returns early without a second InterstitialHidden.
        overlay = null;
        InterstitialHidden?.Invoke(shownUnit);
    }

    /// <summary>
    /// Answers with a failure event rather than silence, so a caller waiting for a result gets one.
    /// </summary>
    public void LoadRewarded(string adUnitId) => RewardedLoadFailed?.Invoke(adUnitId, "not available");

    public bool IsRewardedReady(string adUnitId) => false;

    public void ShowRewarded(string adUnitId) => RewardedDisplayFailed?.Invoke(adUnitId, "not available");

    public void CreateBanner(string adUnitId, Color background) => Log.Info("HouseAdNetwork: banner not available");

    public void ShowBanner(string adUnitId)
    {
    }

    public void HideBanner(string adUnitId)
    {
    }

    public void ShowMediationDebugger() =>
        Log.Info($"HouseAdNetwork: interstitial {(interstitialLoaded ? "loaded" : "not loaded")}, fill {(fill ? "on" : "off")}; rewarded and banner not available");

    public void ShowCreativeDebugger() =>
        Log.Info($"HouseAdNetwork: creative {(overlay is null ? "none on screen" : overlay.Name)}");

    /// <summary>
    /// Takes the overlay down with the component, but raises no InterstitialHidden, unlike Close.
    /// </summary>
    protected override void OnDestroy()
    {
        if (overlay is not null)
        {
            Node.Destroy(overlay);
            overlay = null;
        }
    }

    private static string RegionCode()
    {
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            // With no usable region the country code stays empty and Initialize still completes.
            return string.Empty;
        }
    }
}
