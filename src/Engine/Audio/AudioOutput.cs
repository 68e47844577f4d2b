using System;

namespace Whirlblade.Engine;

/// <summary>
/// The audio output of the process: the active backend, advanced once per frame by the frame loop.
/// Headless runs keep the simulating backend; the desktop host installs its device backend.
/// </summary>
public static class AudioOutput
{
    private static IAudioBackend backend = new HeadlessAudioBackend();

    // A run's device backend goes with the run: nothing may reach it once its host closed it.
    static AudioOutput() => EngineRuntime.RegisterReset(static () => SetBackend(new HeadlessAudioBackend()));

    public static IAudioBackend Backend => backend;

    /// <summary>Swaps the backend; whatever the old one was playing stops.</summary>
    public static void SetBackend(IAudioBackend value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value == backend)
        {
            return;
        }

        backend.StopAll();
        backend = value;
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
