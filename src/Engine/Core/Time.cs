using System;
namespace Whirlblade.Engine;

/// <summary>
/// Frame timing, written by the frame loop at the start of each frame and of each fixed step, read
/// by everything else. Scaled times follow <see cref="TimeScale"/>; unscaled ones are wall-clock
/// frames. During a fixed step <see cref="DeltaTime"/> is the step and <see cref="ElapsedTime"/>
/// the simulated time, so code reads the same names whichever callback it runs in.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 1f / 60f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float frameDeltaTime;
    private static double frameElapsedTime;
    private static float timeScale = 1f;

    static Time() => EngineRuntime.RegisterReset(Reset);

    /// <summary>Seconds of the current frame, scaled; the fixed step inside a fixed step.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : frameDeltaTime;

    /// <summary>Seconds of the current frame, unscaled and capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started; <see cref="FixedElapsedTime"/> inside a fixed step.</summary>
    public static double ElapsedTime => InFixedStep ? FixedElapsedTime : frameElapsedTime;

    /// <summary>Seconds simulated by the fixed steps so far, the running one included: one step more per step.</summary>
    public static double FixedElapsedTime { get; private set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public static double UnscaledElapsedTime { get; private set; }

    /// <summary>Whether a fixed step is running (FixedUpdate and what it calls).</summary>
    public static bool InFixedStep { get; private set; }

    /// <summary>
    /// How fast game time runs against the wall clock: 0 pauses it (no fixed steps run), 0.5 halves
    /// it. Unscaled time runs on for services such as sound and menus. Negative or non-finite
    /// values are refused (logged).
    /// </summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsFinite(value) && value >= 0f)
            {
                timeScale = value;
            }
            else
            {
                Log.Warning($"Time: refused the time scale {value}; it must be a finite number of at least 0");
            }
        }
    }

    /// <summary>Length of one fixed step; from the project settings.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest frame the loop accounts for; longer frames are cut to this.</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Number of frames begun since the host started, this one included (1 during the first).</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Frames per second the host paces to; -1 means the display's refresh rate.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// When the run began (UTC): the host's start, or for a replay the recorded run's, so that what
    /// the game writes down of the date (a first start in the save record) comes out the same.
    /// </summary>
    public static DateTime StartUtc { get; set; } = DateTime.UtcNow;

    /// <summary>The run's date and time now: <see cref="StartUtc"/> plus the unscaled time run since.</summary>
    public static DateTime UtcNow => StartUtc.AddSeconds(UnscaledElapsedTime);

    /// <summary>Starts a frame of <paramref name="unscaledSeconds"/> (already capped).</summary>
    internal static void BeginFrame(float unscaledSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        frameDeltaTime = unscaledSeconds * timeScale;
        UnscaledElapsedTime += unscaledSeconds;
        frameElapsedTime += frameDeltaTime;
    }

    internal static void BeginFixedStep()
    {
        InFixedStep = true;
        FixedElapsedTime += FixedDeltaTime;
    }

    internal static void EndFixedStep() => InFixedStep = false;

    private static void Reset()
    {
        frameDeltaTime = 0f;
        frameElapsedTime = 0d;
        UnscaledDeltaTime = 0f;
        UnscaledElapsedTime = 0d;
        FixedElapsedTime = 0d;
        InFixedStep = false;
        timeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        FrameCount = 0;
        TargetFrameRate = -1;
        StartUtc = DateTime.UtcNow;
    }
}
