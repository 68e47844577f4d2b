using System;

namespace Whirlblade.Engine;

/// <summary>
/// The run's audio output: the active backend, advanced once per frame by the frame loop, and
/// what the player decides about everything it plays: the volume, the mute switch, and a hold
/// while the game is away (its window minimised or in the background). Headless runs keep the
/// simulating backend; the desktop host installs its device backend.
/// </summary>
public static class AudioOutput
{
    public static IAudioBackend Backend => EngineContext.Current.Audio.Backend;

    /// <summary>The player's volume, a gain from 0 to 1 over everything played. Values outside are clamped; NaN is refused.</summary>
    public static float Volume
    {
        get => EngineContext.Current.Audio.Volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning("AudioOutput: refused a volume that is not a number");
                return;
            }

            var audio = EngineContext.Current.Audio;
            audio.Volume = Math.Clamp(value, 0f, 1f);
            audio.Backend.SetOutputGain(audio.Gain);
        }
    }

    /// <summary>Silences everything without losing the volume; sources play on, so unmuting picks up where they are.</summary>
    public static bool Muted
    {
        get => EngineContext.Current.Audio.Muted;
        set
        {
            var audio = EngineContext.Current.Audio;
            audio.Muted = value;
            audio.Backend.SetOutputGain(audio.Gain);
        }
    }

    /// <summary>Holds every voice where it is (and its clock with it) until released.</summary>
    public static bool Paused
    {
        get => EngineContext.Current.Audio.Paused;
        set
        {
            var audio = EngineContext.Current.Audio;
            audio.Paused = value;
            audio.Backend.SetOutputPaused(value);
        }
    }

    /// <summary>The gain the backend applies on top of each source's own: 0 while muted, else the volume.</summary>
    public static float Gain => EngineContext.Current.Audio.Gain;

    /// <summary>Swaps the backend; whatever the old one was playing stops. The new one takes the volume, mute and hold.</summary>
    public static void SetBackend(IAudioBackend value) => EngineContext.Current.Audio.SetBackend(value);

    /// <summary>
    /// Restarts the output with its current configuration (after something else held the device,
    /// such as a full-screen advertisement). Every playing source stops, as it does on a device.
    /// </summary>
    public static void Reset() => EngineContext.Current.Audio.Backend.Reset();

    /// <summary>Advances playback by one frame; called by the frame loop after the frame's updates.</summary>
    public static void Update(float unscaledDeltaTime) => EngineContext.Current.Audio.Backend.Update(unscaledDeltaTime);

    /// <summary>One run's output: its backend and the player's settings over it.</summary>
    internal sealed class State
    {
        public IAudioBackend Backend { get; private set; } = new HeadlessAudioBackend();

        public float Volume { get; set; } = 1f;

        public bool Muted { get; set; }

        public bool Paused { get; set; }

        public float Gain => Muted ? 0f : Volume;

        public void SetBackend(IAudioBackend value)
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == Backend)
            {
                return;
            }

            Backend.StopAll();
            Backend = value;
            Backend.SetOutputGain(Gain);
            Backend.SetOutputPaused(Paused);
        }

        /// <summary>A run's device backend goes with the run: nothing may reach it once its host closed it.</summary>
        public void Release() => SetBackend(new HeadlessAudioBackend());
    }
}
