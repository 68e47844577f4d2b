namespace Whirlblade.Engine;

/// <summary>
/// Frame timing, written by the host at the start of each frame and of each fixed step, read by
/// everything else. Scaled times follow <see cref="TimeScale"/>; unscaled ones are wall-clock frames.
/// </summary>
public static class Time
{
    /// <summary>Seconds of the current frame, scaled.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of the current frame, unscaled and capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static double ElapsedTime { get; internal set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public static double UnscaledElapsedTime { get; internal set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Length of one fixed step; from the project settings.</summary>
    public static float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The longest frame the loop accounts for; longer frames are cut to this.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames begun since the host started, this one included (1 during the first).</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the host paces to; -1 means the display's refresh rate.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    internal static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        ElapsedTime = 0d;
        UnscaledElapsedTime = 0d;
        TimeScale = 1f;
        FrameCount = 0;
        TargetFrameRate = -1;
    }
}
