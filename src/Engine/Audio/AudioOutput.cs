using System;

namespace Whirlblade.Engine;

/// <summary>
/// The audio output of the process: the active backend, advanced once per frame by the frame loop,
/// and what the player decides about everything it plays: the volume, the mute switch, and a hold
/// while the game is away (its window minimised or in the background). Headless runs keep the
/// simulating backend; the desktop host installs its device backend.
/// </summary>
public static class AudioOutput
{
    private static IAudioBackend backend = new HeadlessAudioBackend();
    private static float volume = 1f;
    private static bool muted;
    private static bool paused;

    // A run's device backend goes with the run: nothing may reach it once its host closed it.
    static AudioOutput() => EngineRuntime.RegisterReset(static () =>
    {
        volume = 1f;
        muted = false;
        paused = false;
        SetBackend(new HeadlessAudioBackend());
    });

    public static IAudioBackend Backend => backend;

    /// <summary>The player's volume, a gain from 0 to 1 over everything played. Values outside are clamped; NaN is refused.</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning("AudioOutput: refused a volume that is not a number");
                return;
            }

            volume = Math.Clamp(value, 0f, 1f);
            backend.SetOutputGain(Gain);
        }
    }

    /// <summary>Silences everything without losing the volume; sources play on, so unmuting picks up where they are.</summary>
    public static bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            backend.SetOutputGain(Gain);
        }
    }

    /// <summary>Holds every voice where it is (and its clock with it) until released.</summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            backend.SetOutputPaused(value);
        }
    }

    /// <summary>The gain the backend applies on top of each source's own: 0 while muted, else the volume.</summary>
    public static float Gain => muted ? 0f : volume;

    /// <summary>Swaps the backend; whatever the old one was playing stops. The new one takes the volume, mute and hold.</summary>
    public static void SetBackend(IAudioBackend value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value == backend)
        {
            return;
        }

        backend.StopAll();
        backend = value;
        backend.SetOutputGain(Gain);
        backend.SetOutputPaused(paused);
    }

    /// <summary>
    /// Restarts the output with its current configuration (after something else held the device,
    /// such as a full-screen advertisement). Every playing source stops, as it does on a device.
    /// </summary>
    public static void Reset()
    {
        backend.Reset();
    }

    /// <summary>Advances playback by one frame; called by the frame loop after the frame's updates.</summary>
    public static void Update(float unscaledDeltaTime) => backend.Update(unscaledDeltaTime);
}
