using System;
using System.Globalization;
using System.IO;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// What a replay needs besides the recording's frames: the run set up as the recording began (seed,
/// screen, scene, level table, level recorder) and a data folder that starts from the recorded save.
/// The player's own save is never touched: the replay plays in a scratch folder, removed afterwards,
/// or in the --data-dir given, which must not hold a save yet.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    // The names under which a recording keeps the program's options (see AppOptions.RecordedRunOptions).
    public const string SceneOption = "scene";
    public const string TableOption = "table";
    public const string LevelsOption = "levels";
    public const string StartLevelOption = "level";

    private readonly string? scratchDirectory;

    private ReplaySession(Recording recording, string dataDirectory, string? scratchDirectory)
    {
        Recording = recording;
        Replayer = new Replayer(recording);
        DataDirectory = dataDirectory;
        this.scratchDirectory = scratchDirectory;
    }

    public Recording Recording { get; }

    public Replayer Replayer { get; }

    public string DataDirectory { get; }

    public string Scene => Recording.Header.Option(SceneOption) ?? AppOptions.DefaultScene;

    public string? Table => Recording.Header.Option(TableOption);

    /// <summary>The levels the recorded run's level recorder played (0: on without end), or null when it had none.</summary>
    public int? Levels => int.TryParse(Recording.Header.Option(LevelsOption), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : null;

    /// <summary>The level of the table the recorded run started at (--level), or null when it started at the saved one.</summary>
    public int? StartLevel => int.TryParse(Recording.Header.Option(StartLevelOption), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;

    /// <summary>
    /// Reads and checks the recording and lays out its data folder. Throws
    /// <see cref="RecordingException"/> for a recording that can't be played, and
    /// <see cref="FormatException"/> for a --data-dir that already holds a save.
    /// </summary>
    public static ReplaySession Open(string path, string? dataDirectory)
    {
        var recording = RecordingReader.ReadFile(path, RecordingHeader.CurrentGameVersion);
        if (recording.Frames.Count == 0)
        {
            throw new RecordingException($"can't replay {path}: it holds no frames, so there is nothing to play");
        }

        string? scratch = null;
        if (dataDirectory is null)
        {
            scratch = Path.Combine(Path.GetTempPath(), "whirlblade-replay-" + Guid.NewGuid().ToString("N"));
            dataDirectory = scratch;
        }
        else if (File.Exists(Path.Combine(dataDirectory, Preferences.FileName)))
        {
            throw new FormatException($"--replay starts from the save its run began with, and {dataDirectory} holds a save already; give --data-dir a folder without {Preferences.FileName}");
        }

        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (recording.Header.Preferences.Length > 0)
            {
                File.WriteAllBytes(Path.Combine(dataDirectory, Preferences.FileName), recording.Header.Preferences);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"can't replay {path}: can't lay out its data folder {dataDirectory}: {e.Message}", e);
        }

        var session = new ReplaySession(recording, dataDirectory, scratch);
        var header = recording.Header;
        var where = scratch is null ? $"its save goes to {dataDirectory}" : "in a scratch data folder, so the player's own save is not touched";
        var cut = recording.CutShort ? ", cut short at its size limit" : string.Empty;
        Log.Info(FormattableString.Invariant(
            $"replaying {path}: {recording.Frames.Count} frames, {recording.Seconds:0.0} s of play recorded {header.RecordedAt:yyyy-MM-dd HH:mm} UTC, seed {header.Seed}, {header.Device.ScreenWidth} x {header.Device.ScreenHeight}{cut}; {where}"));
        return session;
    }

    /// <summary>The engine's part of the run: the recording's seed and screen, its frames in place of the clock and devices.</summary>
    public HostOptions HostOptions(AppOptions options) => new()
    {
        AssetsRoot = options.AssetsDirectory,
        Seed = Recording.Header.Seed,
        DataDirectory = DataDirectory,
        WriteLogFile = true,
        ScreenWidth = Recording.Header.Device.ScreenWidth,
        ScreenHeight = Recording.Header.Device.ScreenHeight,
        Replay = Replayer,
    };

    public void Dispose()
    {
        try
        {
            if (scratchDirectory is not null && Directory.Exists(scratchDirectory))
            {
                Directory.Delete(scratchDirectory, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temporary folder is harmless.
        }
    }
}
