using System.Collections;
using System.Globalization;
using Ostak.HyperCasual;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Runs the kit's application service on its own, the way the game does, with stand-in levels of
/// <see cref="levelSeconds"/> each: it starts the service, reports level starts and ends, offers
/// an interstitial after every level and logs what the player would see (the debug menu, the
/// advertisement, the quality changes). <see cref="frameRateCap"/> paces the window slower than
/// the display, so the service measures a low frame rate and lowers the quality.
/// </summary>
public sealed class ServicesShowcase : Component
{
    public SystemService? systemService;
    public CpiTestKit? cpiTestKit;

    /// <summary>Length of each stand-in level in seconds of play.</summary>
    public float levelSeconds = 5f;

    /// <summary>Seconds of play between interstitials.</summary>
    public float adInterval = 60f;

    /// <summary>Frames per second the window is held to; 0 leaves the display's rate.</summary>
    public int frameRateCap;

    /// <summary>Shows the frame-rate overlay from the start.</summary>
    public bool fpsView;

    private bool menuShown;
    private bool adShown;

    protected override void Start()
    {
        if (systemService is null)
        {
            Log.Error("ServicesShowcase: no system service");
            return;
        }

        systemService.ManualStart(cpiTestKit, [new AbTestEntry(0, "LevelTable", ["10b", "12"]), new AbTestEntry(1, "AdInterval", ["60", "30"])], null);
        if (frameRateCap > 0)
        {
            Time.TargetFrameRate = frameRateCap;
        }

        systemService.SetEnableFpsView(fpsView);
        StartTask(CoLevels());
    }

    protected override void Update(float deltaTime)
    {
        if (systemService is null)
        {
            return;
        }

        var menu = systemService.DebugMenu is { Visible: true };
        if (menu != menuShown)
        {
            menuShown = menu;
            Log.Info("services showcase: debug menu " + (menu ? "shown" : "hidden"));
        }

        var ad = systemService.AdPlaying;
        if (ad != adShown)
        {
            adShown = ad;
            Log.Info("services showcase: advertisement " + (ad ? "on screen" : "closed"));
        }
    }

    private IEnumerator CoLevels()
    {
        for (var level = 1; ; level++)
        {
            var number = level.ToString(CultureInfo.InvariantCulture);
            cpiTestKit?.OnLevelStart();
            systemService!.OnLevelStart(true, false);
            Log.Info("services showcase: level " + number + " started");
            // Every level lasts a frame at least: with a length of 0 (or none) the loop would never yield.
            do
            {
                yield return null;
            }
            while (systemService.LevelTime < levelSeconds);

            cpiTestKit?.OnLevelEnd(false);
            systemService.OnLevelEnd(true);
            var due = systemService.WillShowInterstitial(adInterval, 0f);
            Log.Info("services showcase: level " + number + " ended, interstitial " + (due ? "due" : "not due"));
            yield return systemService.CoTryShowInterstitial(adInterval);
            Log.Info("services showcase: after level " + number + (systemService.LastInterstitialShown ? " an interstitial was shown" : " no interstitial"));
        }
    }
}
