using System;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// Reports levels and engagement to the install-attribution service: one engagement event per
/// <see cref="engagementEventInterval"/> seconds of foreground time, counting at most 50 ms a
/// frame so that a stalled or backgrounded game does not earn engagement. Starts the attribution
/// service on first use.
/// </summary>
public sealed class CpiTestKit : Component
{
    /// <summary>The longest frame counted towards engagement.</summary>
    public const float MaxCountedFrameTime = 0.05f;

    public float engagementEventInterval = 30f;

    /// <summary>Set on the template.</summary>
    public AttributionWrapper? attribution;

    private bool started;
    // Double, so that 600 counted frames of 50 ms make exactly one interval.
    private double time;
    private int lastUpdateFrame = int.MinValue;

    public float EngagementTime => (float)time;

    public AttributionWrapper? GetAttributionWrapper()
    {
        EnsureStarted();
        return attribution;
    }

    public void OnLevelStart()
    {
        EnsureStarted();
        attribution?.OnLevelStart();
    }

    public void OnLevelEnd(bool justLooped)
    {
        EnsureStarted();
        attribution?.OnLevelEnd(justLooped);
    }

    /// <summary>Counts one frame of foreground time; a second call in the same frame does nothing.</summary>
    public void ManualUpdate(float unscaledDeltaTime)
    {
        if (lastUpdateFrame == Time.FrameCount)
        {
            return;
        }

        lastUpdateFrame = Time.FrameCount;
        time += Math.Min(unscaledDeltaTime, MaxCountedFrameTime);
        if (time >= engagementEventInterval && engagementEventInterval > 0f)
        {
            attribution?.OnUpdateEngagement();
            time -= engagementEventInterval;
        }
    }

    protected override void Update(float deltaTime) => ManualUpdate(Time.UnscaledDeltaTime);

    private void EnsureStarted()
    {
        if (started)
        {
            return;
        }

        started = true;
        attribution?.ManualStart();
    }
}
