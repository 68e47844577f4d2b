namespace Whirlblade.Engine;

/// <summary>How a run starts, the same for every host: the command line's engine part.</summary>
public sealed record HostOptions
{
    /// <summary>The resource folder; null looks for the repository's assets/ above the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Seed of <see cref="GameRandom"/>; null draws a fresh one and logs it, so the run can be repeated.</summary>
    public int? Seed { get; init; }

    /// <summary>Keeps preferences, saves and logs in this directory instead of the system's data folders.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Whether the log also goes to whirlblade.log in <see cref="Device.StatePath"/>.</summary>
    public bool WriteLogFile { get; init; }

    /// <summary>Screen (window) size asked for; null takes the project's default for that side.</summary>
    public int? ScreenWidth { get; init; }

    public int? ScreenHeight { get; init; }

    /// <summary>
    /// Frames per second of game time, as when footage is recorded: every frame lasts exactly 1/N s
    /// however long it took, so a window run plays the same game as a headless one with the same
    /// seed. Null lets a window follow the wall clock (headless frames last 1/60 s).
    /// </summary>
    public int? CaptureFrameRate { get; init; }

    /// <summary>The length of every frame that <see cref="CaptureFrameRate"/> asks for, or null.</summary>
    public float? CaptureFrameTime => CaptureFrameRate is { } rate ? 1f / rate : null;

    /// <summary>
    /// Wraps the platform's pointer and key source before the first frame; an auto-player adds its
    /// own finger this way, so what it does goes through the same input as a person's. Null keeps
    /// the platform's source as it is.
    /// </summary>
    public System.Func<IInputSource, IInputSource>? WrapInput { get; init; }

    /// <summary>
    /// Records the run into this stream (see <see cref="SessionRecorder"/>), which the host owns and
    /// closes; <see cref="RecordingName"/> names it in messages. Null records nothing.
    /// </summary>
    public System.IO.Stream? RecordTo { get; init; }

    public string RecordingName { get; init; } = "recording";

    /// <summary>The program's options that shape the game, kept in a recording to be handed back on replay.</summary>
    public System.Collections.Generic.IReadOnlyList<System.Collections.Generic.KeyValuePair<string, string>> RunOptions { get; init; } = [];

    /// <summary>
    /// Plays a recording back in place of the clock and the devices; the host puts it in as its
    /// platform's clock and input. The seed and the screen size should be the recording's.
    /// </summary>
    public Replayer? Replay { get; init; }
}
