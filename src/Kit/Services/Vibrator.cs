using System;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// Haptic pulses, at most one per <see cref="MinInterval"/>, sent to the platform's haptics device.
/// The desktop has none: <see cref="Enabled"/> is false and the pulses go nowhere.
/// </summary>
public sealed class Vibrator
{
    /// <summary>Pulses closer together than this are dropped.</summary>
    public const float MinInterval = 0.125f;

    /// <summary>The device reports a vibrator; read once when created.</summary>
    public bool Enabled;
    public int WeakDuration = 16;
    public int StrongDuration = 125;
    public Action<Exception>? OnError;

    /// <summary>The haptics device: pulse length in milliseconds, 0 for its default pulse. None on the desktop.</summary>
    private readonly Action<int>? device;
    private double lastTime = double.NegativeInfinity;

    private Vibrator(Action<int>? device)
    {
        this.device = device;
        Enabled = device is not null;
    }

    /// <summary>The run's vibrator, made on first use.</summary>
    public static Vibrator Instance => EngineContext.Current.GetOrAdd(static () => new Vibrator(null));

    public void VibrateWeak() => Pulse(WeakDuration);

    public void VibrateStrong() => Pulse(StrongDuration);

    public void VibrateDefault() => Pulse(0);

    private void Pulse(int milliseconds)
    {
        var now = Time.UnscaledElapsedTime;
        if (now - lastTime < MinInterval)
        {
            return;
        }

        lastTime = now;
        try
        {
            device?.Invoke(milliseconds);
        }
        catch (Exception e)
        {
            // A haptics failure must never reach the game.
            Log.Error("Vibrator: " + e.Message);
            OnError?.Invoke(e);
        }
    }
}
