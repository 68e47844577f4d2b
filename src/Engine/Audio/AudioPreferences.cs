using System;
using System.Globalization;

namespace Whirlblade.Engine;

/// <summary>
/// The player's sound settings, the mute switch and the volume, kept in the preferences: read once
/// when a run starts, written (and saved at once, so a crash keeps them) whenever the player changes
/// them. The button, the keys and anything else that changes them goes through here.
/// </summary>
public static class AudioPreferences
{
    public const string MutedKey = "Whirlblade.Audio.Muted";
    public const string VolumeKey = "Whirlblade.Audio.Volume";

    /// <summary>How much one press of a volume key changes the volume.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>Applies the stored settings to the audio output; values that make no sense are warned about and left at their defaults.</summary>
    public static void Load()
    {
        var volume = Preferences.GetFloat(VolumeKey, 1f);
        if (float.IsFinite(volume) && volume is >= 0f and <= 1f)
        {
            AudioOutput.Volume = volume;
        }
        else
        {
            Log.Warning($"preferences: ignored the volume {volume.ToString(CultureInfo.InvariantCulture)} (it must be from 0 to 1)");
        }

        AudioOutput.Muted = Preferences.GetInt(MutedKey, 0) != 0;
        if (AudioOutput.Muted)
        {
            Log.Info("sound muted (as the last run left it)");
        }
    }

    public static void ToggleMute() => SetMuted(!AudioOutput.Muted);

    public static void SetMuted(bool muted)
    {
        AudioOutput.Muted = muted;
        Preferences.SetInt(MutedKey, muted ? 1 : 0);
        Preferences.Save();
        Log.Info(muted ? "sound muted" : "sound on");
    }

    /// <summary>Moves the volume by <paramref name="steps"/> steps of <see cref="VolumeStep"/>; a change of volume also unmutes.</summary>
    public static void ChangeVolume(int steps)
    {
        // Kept on whole steps, so ten presses down always reach silence exactly.
        var level = Math.Clamp((int)MathF.Round(AudioOutput.Volume / VolumeStep) + steps, 0, (int)MathF.Round(1f / VolumeStep));
        AudioOutput.Volume = level * VolumeStep;
        AudioOutput.Muted = false;
        Preferences.SetFloat(VolumeKey, AudioOutput.Volume);
        Preferences.SetInt(MutedKey, 0);
        Preferences.Save();
        Log.Info($"volume {(int)MathF.Round(AudioOutput.Volume * 100f)}%");
    }
}
