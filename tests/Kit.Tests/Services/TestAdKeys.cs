namespace Ostak.Tests.Services;

/// <summary>The keys of a build with interstitials and attribution events, as a game declares them.</summary>
public sealed class TestAdKeys : AdKeys
{
    public override string? InterstitialAdUnitId => "0123456789abcdef";

    public override string? RewardedAdUnitId => "fedcba9876543210";

    public override string? AttributionAppToken => "abcdefgh1234";

    public override string? AttributionLevelStartEventToken => "lvstrt";

    public override string? AttributionLevelEndEventToken => "lvend1";

    public override string? AttributionLevelLoopEventToken => "lvloop";

    public override string? AttributionEngagementEventToken => "engage";
}
