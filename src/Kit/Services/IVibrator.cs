namespace Ostak.HyperCasual;

/// <summary>Haptic feedback as the game sees it: a switch the player controls and two pulse strengths.</summary>
public interface IVibrator
{
    /// <summary>The device can vibrate.</summary>
    bool HasVibrator { get; }

    /// <summary>The player's switch.</summary>
    bool VibrationEnabled { get; }

    /// <summary>Sets the switch and saves it.</summary>
    void SetEnableVibration(bool enabled);

    void VibrateWeak();

    void VibrateStrong();
}
