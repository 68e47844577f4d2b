using Ostak;

namespace Whirlblade.App;

/// <summary>
/// Advertisement keys for the services showcase, so its house interstitials have a unit to show.
/// The game's own keys come first wherever they exist (the kit takes the derived class of the
/// assembly that sorts first, and the game's sorts before this program's).
/// </summary>
public sealed class ShowcaseAdKeys : AdKeys
{
    public override string? InterstitialAdUnitId => "00000000000000a1";
}
