using System;

namespace Ostak.HyperCasual;

/// <summary>
/// The advertisement network the ad service drives: interstitial, rewarded and banner formats by
/// ad unit identifier, and the callbacks by which it reports what happened. Callbacks arrive on
/// the main thread.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }

    /// <summary>Country of the user as the network sees it (ISO code), for the region check.</summary>
    string CountryCode { get; }

    event Action<string>? InterstitialHidden;

    event Action<string, string>? InterstitialDisplayFailed;

    event Action<string, string>? InterstitialLoadFailed;

    event Action<AdInfo>? InterstitialRevenuePaid;

    event Action<string>? InterstitialClicked;

    event Action<string>? RewardedHidden;

    event Action<string, string>? RewardedDisplayFailed;

    event Action<string, string>? RewardedLoadFailed;

    event Action<AdInfo>? RewardedRevenuePaid;

    event Action<string>? RewardedClicked;

    event Action<string>? RewardReceived;

    event Action<AdInfo>? BannerRevenuePaid;

    event Action<string>? BannerClicked;

    event Action<string>? BannerLoaded;

    void Initialize();

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement);

    void LoadRewarded(string adUnitId);

    bool IsRewardedReady(string adUnitId);

    void ShowRewarded(string adUnitId);

    void CreateBanner(string adUnitId, Whirlblade.Engine.Color background);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void ShowMediationDebugger();

    void ShowCreativeDebugger();

    /// <summary>What the network says about a shown advertisement.</summary>
    public readonly record struct AdInfo(string AdUnitId, string NetworkName, string Placement, double Revenue);
}
