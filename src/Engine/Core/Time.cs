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

    /// <summary>Seconds of the current frame, scaled; the fixed step inside a fixed step.</summary>
    public static float DeltaTime
    {
        get
        {
            var time = EngineContext.Current.Time;
            return time.InFixedStep ? time.FixedDeltaTime : time.FrameDeltaTime;
        }
    }

    /// <summary>Seconds of the current frame, unscaled and capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime => EngineContext.Current.Time.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the host started; <see cref="FixedElapsedTime"/> inside a fixed step.</summary>
    public static double ElapsedTime
    {
        get
        {
            var time = EngineContext.Current.Time;
            return time.InFixedStep ? time.FixedElapsedTime : time.FrameElapsedTime;
        }
    }

    /// <summary>Seconds simulated by the fixed steps so far, the running one included: one step more per step.</summary>
    public static double FixedElapsedTime => EngineContext.Current.Time.FixedElapsedTime;

    /// <summary>Unscaled seconds since the host started.</summary>
    public static double UnscaledElapsedTime => EngineContext.Current.Time.UnscaledElapsedTime;

    /// <summary>Whether a fixed step is running (FixedUpdate and what it calls).</summary>
    public static bool InFixedStep => EngineContext.Current.Time.InFixedStep;

    /// <summary>
    /// How fast game time runs against the wall clock: 0 pauses it (no fixed steps run), 0.5 halves
    /// it. Unscaled time runs on for services such as sound and menus. Negative or non-finite
    /// values are refused (logged).
    /// </summary>
    public static float TimeScale
    {
        get => EngineContext.Current.Time.TimeScale;
        set
        {
            if (float.IsFinite(value) && value >= 0f)
            {
                EngineContext.Current.Time.TimeScale = value;
            }
            else
            {
                Log.Warning($"Time: refused the time scale {value}; it must be a finite number of at least 0");
            }
        }
    }

    /// <summary>Length of one fixed step; from the project settings.</summary>
    public static float FixedDeltaTime
    {
        get => EngineContext.Current.Time.FixedDeltaTime;
        set => EngineContext.Current.Time.FixedDeltaTime = value;
    }

    /// <summary>The longest frame the loop accounts for; longer frames are cut to this.</summary>
    public static float MaximumDeltaTime
    {
        get => EngineContext.Current.Time.MaximumDeltaTime;
        set => EngineContext.Current.Time.MaximumDeltaTime = value;
    }

    /// <summary>Number of frames begun since the host started, this one included (1 during the first).</summary>
    public static int FrameCount => EngineContext.Current.Time.FrameCount;

    /// <summary>Frames per second the host paces to; -1 means the display's refresh rate.</summary>
    public static int TargetFrameRate
    {
        get => EngineContext.Current.Time.TargetFrameRate;
        set => EngineContext.Current.Time.TargetFrameRate = value;
    }

    /// <summary>
    /// When the run began (UTC): the host's start, or for a replay the recorded run's, so that what
    /// the game writes down of the date (a first start in the save record) comes out the same.
    /// </summary>
    public static DateTime StartUtc
    {
        get => EngineContext.Current.Time.StartUtc;
        set => EngineContext.Current.Time.StartUtc = value;
    }

    /// <summary>The run's date and time now: <see cref="StartUtc"/> plus the unscaled time run since.</summary>
    public static DateTime UtcNow
    {
        get
        {
            var time = EngineContext.Current.Time;
            return time.StartUtc.AddSeconds(time.UnscaledElapsedTime);
        }
    }

    /// <summary>Starts a frame of <paramref name="unscaledSeconds"/> (already capped).</summary>
    internal static void BeginFrame(float unscaledSeconds) => EngineContext.Current.Time.BeginFrame(unscaledSeconds);

    internal static void BeginFixedStep() => EngineContext.Current.Time.BeginFixedStep();

    internal static void EndFixedStep() => EngineContext.Current.Time.InFixedStep = false;

    /// <summary>One run's clock: what the frame loop writes and <see cref="Time"/> reads.</summary>
    internal sealed class State
    {
        public float FrameDeltaTime;
        public double FrameElapsedTime;
        public float TimeScale = 1f;
        public float UnscaledDeltaTime;
        public double FixedElapsedTime;
        public double UnscaledElapsedTime;
        public bool InFixedStep;
        public float FixedDeltaTime = DefaultFixedDeltaTime;
        public float MaximumDeltaTime = DefaultMaximumDeltaTime;
        public int FrameCount;
        public int TargetFrameRate = -1;
        public DateTime StartUtc = DateTime.UtcNow;

        public void BeginFrame(float unscaledSeconds)
        {
            FrameCount++;
            UnscaledDeltaTime = unscaledSeconds;
            FrameDeltaTime = unscaledSeconds * TimeScale;
            UnscaledElapsedTime += unscaledSeconds;
            FrameElapsedTime += FrameDeltaTime;
        }

        public void BeginFixedStep()
        {
            InFixedStep = true;
            FixedElapsedTime += FixedDeltaTime;
        }
    }
}
