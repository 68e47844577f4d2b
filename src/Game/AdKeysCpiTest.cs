using Ostak;

/// <summary>
/// This build's advertisement units and install-attribution tokens. They name the build to the
/// local ad and attribution logs; purchase and session-start events stay off.
/// </summary>
public sealed class AdKeysCpiTest : AdKeys
{
    public override string? InterstitialAdUnitId => "3f9c0a1e7b2d4c58";

    public override string? RewardedAdUnitId => "b71e2d09c4a85f36";

    public override string? BannerAdUnitId => "5d04e8a3f1c97b2e";

    public override string? AttributionAppToken => "w8kq2n5xr7ta";

    public override string? AttributionEngagementEventToken => "e4h9pz";

    public override string? AttributionLevelEndEventToken => "l2v7cm";

    public override string? AttributionLevelLoopEventToken => "q6s1dj";

    public override string? AttributionLevelStartEventToken => "b3n8wf";
}
