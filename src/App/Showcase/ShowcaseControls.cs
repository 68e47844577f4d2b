using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Keys of the showcase: G toggles the grey look (saturation −100), A cycles anti-aliasing 1, 2, 4 (M is the
/// window's mute key),
/// C toggles one or two shadow cascades, R toggles half resolution.
/// </summary>
public sealed class ShowcaseControls : Component
{
    public Volume? volume;
    public ShowcaseQuality? quality;

    /// <summary>Saturation the G key switches to and back from 0.</summary>
    public float toggledSaturation = -100f;

    protected override void Update(float deltaTime)
    {
        if (Keyboard.WasPressed(Key.G) && volume?.colorAdjustments is { } adjustments)
        {
            adjustments.Saturation = adjustments.saturation == 0f ? toggledSaturation : 0f;
            Log.Info($"saturation {adjustments.saturation}");
        }

        var settings = quality?.Settings;
        if (settings is null)
        {
            return;
        }

        if (Keyboard.WasPressed(Key.A))
        {
            settings.msaaSampleCount = settings.msaaSampleCount >= 4 ? 1 : settings.msaaSampleCount * 2;
            Log.Info($"anti-aliasing {settings.msaaSampleCount}x");
        }

        if (Keyboard.WasPressed(Key.C))
        {
            settings.shadowCascadeCount = settings.shadowCascadeCount == 1 ? 2 : 1;
            Log.Info($"shadow cascades {settings.shadowCascadeCount}");
        }

        if (Keyboard.WasPressed(Key.R))
        {
            quality!.ApplyResolution(quality.resolutionShare < 1f ? 1f : 0.5f);
            Log.Info($"render resolution share {quality.resolutionShare}");
        }
    }
}
