using System;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Shows the volume for a moment whenever it changes (the volume keys, the mute key or button),
/// so a key press has a visible answer. It watches the audio output rather than the keys, so every
/// way of changing the volume is shown alike.
/// </summary>
public sealed class VolumeIndicator : Component
{
    /// <summary>What shows and hides: the label with its backing.</summary>
    public Node? visibleRoot;

    public Text? label;

    /// <summary>Seconds the volume stays on screen after the last change.</summary>
    public float showSeconds = 1.5f;

    private float shownVolume;
    private bool shownMuted;
    private float remaining;

    public bool Visible => visibleRoot is { ActiveSelf: true };

    protected override void Start()
    {
        shownVolume = AudioOutput.Volume;
        shownMuted = AudioOutput.Muted;
        visibleRoot?.SetActive(false);
    }

    protected override void Update(float deltaTime)
    {
        if (label is null || visibleRoot is null)
        {
            return;
        }

        if (AudioOutput.Volume != shownVolume || AudioOutput.Muted != shownMuted)
        {
            shownVolume = AudioOutput.Volume;
            shownMuted = AudioOutput.Muted;
            label.text = shownMuted ? UiTexts.Get("sound.muted") : UiTexts.Format("sound.volume", (int)MathF.Round(shownVolume * 100f));
            visibleRoot.SetActive(true);
            remaining = showSeconds;
            return;
        }

        // Unscaled: the volume can change during a hit stop or while the game is held.
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0f && visibleRoot.ActiveSelf)
        {
            visibleRoot.SetActive(false);
        }
    }
}
