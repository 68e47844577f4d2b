using System;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// The frame-rate overlay: the smoothed frame rate (AVG), a rate dominated by the slowest frames
/// (SPK, from the smoothed frame time raised to <see cref="spikePower"/>), the screen size and
/// dpi, the interstitial timer and the anti-aliasing and cascade settings.
/// </summary>
public sealed class FpsView : Component
{
    public const string TemplatePath = "Ostak/Prefabs/FpsView";

    public Text? text;
    public Image? background;
    public float spikePower = 8f;
    public float interpolation = 0.05f;
    private SystemService? systemService;
    private float frameTime;
    private float frameTimePowered;

    // The text is rebuilt only when a shown figure changes, so a steady overlay allocates nothing.
    private (float, float, int, int, float, float, int, bool)? shown;

    public bool Visible => text is { Enabled: true };

    public float FrameTime => frameTime;

    public float FrameTimePowered => frameTimePowered;

    /// <summary>Frames per second of the smoothed frame time.</summary>
    public float AverageFps => 1f / frameTime;

    /// <summary>Frames per second that the slowest frames dominate.</summary>
    public float SpikeFps => 1f / MathF.Pow(frameTimePowered, 1f / spikePower);

    public void Show(SystemService service)
    {
        systemService = service;
        SetShown(true);
    }

    public void Hide() => SetShown(false);

    /// <summary>Takes one frame's time into the averages and refreshes the text.</summary>
    public void ManualUpdate(float unscaledDeltaTime)
    {
        var d = unscaledDeltaTime;
        var t = Math.Clamp(interpolation, 0f, 1f);
        frameTime += (d - frameTime) * t;
        frameTimePowered += (MathF.Pow(d, spikePower) - frameTimePowered) * t;
        if (text is not { Enabled: true } || systemService?.Data is null)
        {
            return;
        }

        var figures = (MathF.Round(AverageFps, 1), MathF.Round(SpikeFps, 1), Device.ScreenWidth, Device.ScreenHeight,
            systemService.ScreenDpi, MathF.Round(systemService.InterstitialTimer, 1), systemService.MsaaSamples, systemService.ShadowCascaded);
        if (shown == figures)
        {
            return;
        }

        shown = figures;

        text.text = string.Format(
            CultureInfo.InvariantCulture,
            "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7}",
            AverageFps,
            SpikeFps,
            (float)Device.ScreenWidth,
            (float)Device.ScreenHeight,
            systemService.ScreenDpi,
            systemService.InterstitialTimer,
            systemService.MsaaSamples,
            systemService.ShadowCascaded ? "1" : "0");
    }

    protected override void Update(float deltaTime) => ManualUpdate(Time.UnscaledDeltaTime);

    private void SetShown(bool visible)
    {
        if (text is not null)
        {
            text.Enabled = visible;
        }

        if (background is not null)
        {
            background.Enabled = visible;
        }

        shown = null;
    }
}
