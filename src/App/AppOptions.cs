using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>The command line, parsed by hand: every option is "--name value" or a bare "--flag".</summary>
public sealed class AppOptions
{
    public const string DefaultScene = "Game";

    // Slower captures would make frames long enough to meet the cap on one frame's time (1/3 s by default).
    public const int MinCaptureFrameRate = 10;
    public const int MaxCaptureFrameRate = 1000;

    public bool Headless { get; private set; }

    /// <summary>Quit after this many frames; 0 runs until the window is closed.</summary>
    public int Frames { get; private set; }

    public string Scene { get; private set; } = DefaultScene;

    public string? ScreenshotPath { get; private set; }

    public int? Width { get; private set; }

    public int? Height { get; private set; }

    public int? Seed { get; private set; }

    /// <summary>Every frame advances exactly 1/N s of game time, whatever the wall clock says.</summary>
    public int? CaptureFrameRate { get; private set; }

    public string? DataDirectory { get; private set; }

    public string? AssetsDirectory { get; private set; }

    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>The auto-player swipes at the enemies.</summary>
    public bool AutoPlay { get; private set; }

    /// <summary>The auto-player plays on but never throws.</summary>
    public bool Idle { get; private set; }

    /// <summary>Levels to play before the run ends; 0 plays on.</summary>
    public int Levels { get; private set; }

    public string? ReportPath { get; private set; }

    /// <summary>A file that gets one line of figures per frame (what each frame cost), or null.</summary>
    public string? FrameTimesPath { get; private set; }

    /// <summary>A folder that gets a picture of each level a few seconds into it (window mode).</summary>
    public string? GalleryDirectory { get; private set; }

    /// <summary>The level table to play, as if the player's A/B group named it.</summary>
    public string? Table { get; private set; }

    /// <summary>The level of the table to start at (1 is the first), the saved progress left as it is.</summary>
    public int? StartLevel { get; private set; }

    /// <summary>The level in play is built again when one of its files is edited.</summary>
    public bool Watch { get; private set; }

    /// <summary>Write a recording of the run to this file, to be replayed with <see cref="ReplayPath"/>.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>Play this recording back instead of the clock and the devices.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Whether the levels are watched and recorded (for a report, a level count or the auto-player).</summary>
    public bool RecordsLevels => AutoPlay || Idle || Levels > 0 || ReportPath is not null || GalleryDirectory is not null;

    public static string Usage => """
        Usage: Whirlblade [options]
          --scene NAME        scene to run (default: Game)
          --headless          run without a window (needs --frames or --levels)
          --frames N          quit after N frames
          --screenshot PATH   write the last frame as PNG (window mode)
          --width W           window width in pixels (64 … 16384)
          --height H          window height in pixels (64 … 16384)
          --seed N            seed of the random source (default: a fresh one, logged)
          --capture-fps N     every frame advances exactly 1/N s of game time (10 … 1000), as when recording
          --data-dir DIR      keep preferences, saves and logs in DIR
          --assets DIR        use another resource folder
          --autoplay          the auto-player swipes at the enemies, level after level
          --levels N          quit after N levels (a failed level is played again, up to three tries)
          --idle              the auto-player never throws (it only closes what comes up)
          --report FILE       write one JSON line per level played
          --frame-times FILE  write one tab-separated line per frame: frame ms update_ms present_ms alloc_bytes cuts
          --table NAME        play level table NAME (10b or 12), as its A/B group would
          --gallery DIR       picture each level 3 s into it, then go on (window mode)
          --level N           start at level N of the table (1 is the first); the saved progress stays
          --watch             rebuild the level in play when one of its files is edited
          --record FILE       record the run (its start, every frame's time and input) into FILE
          --replay FILE       play a recording back: headless as fast as it goes, else in a window at its pace
                              (into a scratch data folder, or into --data-dir DIR if DIR holds no save yet)
          --help              show this text
          --version           print the game's version
        Keys in the window: M mute, - and + volume, F2 screenshot, F11 fullscreen, Escape quit.
        Exit codes:
          0  the run finished (or this text or the version was shown)
          1  the game could not run (no display, no assets, a scene that did not load), could not save its preferences, or could not replay (a damaged, cut-off or foreign recording, or a replay that went otherwise)
          2  the command line is wrong, the report file is one of the game's own files, or a report, frame-times or recording file can't be created
        """;

    /// <summary>
    /// The options that shape the game, as a recording keeps them (see <see cref="ReplaySession"/>):
    /// the scene, the level table, and whether (and for how many levels) the level recorder moved
    /// the run on.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> RecordedRunOptions()
    {
        var recorded = new List<KeyValuePair<string, string>> { new(ReplaySession.SceneOption, Scene) };
        if (Table is not null)
        {
            recorded.Add(new(ReplaySession.TableOption, Table));
        }

        if (RecordsLevels)
        {
            recorded.Add(new(ReplaySession.LevelsOption, Levels.ToString(CultureInfo.InvariantCulture)));
        }

        if (StartLevel is { } startLevel)
        {
            recorded.Add(new(ReplaySession.StartLevelOption, startLevel.ToString(CultureInfo.InvariantCulture)));
        }

        return recorded;
    }

    /// <summary>What the engine's run needs of the command line, the same for both hosts.</summary>
    public HostOptions ToHostOptions() => new()
    {
        AssetsRoot = AssetsDirectory,
        Seed = Seed,
        DataDirectory = DataDirectory,
        WriteLogFile = true,
        ScreenWidth = Width,
        ScreenHeight = Height,
        CaptureFrameRate = CaptureFrameRate,
    };

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{name} needs a value");
                }

                var value = args[++i];
                if (string.IsNullOrWhiteSpace(value))
                {
                    throw new FormatException($"{name} needs a value, not an empty one");
                }

                return value;
            }

            int Number(int min, int max = int.MaxValue)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                {
                    var range = max == int.MaxValue ? $"of at least {min}" : $"from {min} to {max}";
                    throw new FormatException($"{name} needs a whole number {range}, not \"{text}\"");
                }

                return n;
            }

            switch (name)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    options.Frames = Number(1);
                    break;
                case "--scene":
                    options.Scene = Value();
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--width":
                    options.Width = Number(ProjectSettings.MinWindowSize, ProjectSettings.MaxWindowSize);
                    break;
                case "--height":
                    options.Height = Number(ProjectSettings.MinWindowSize, ProjectSettings.MaxWindowSize);
                    break;
                case "--seed":
                    options.Seed = Number(int.MinValue);
                    break;
                case "--capture-fps":
                    options.CaptureFrameRate = Number(MinCaptureFrameRate, MaxCaptureFrameRate);
                    break;
                case "--data-dir":
                    options.DataDirectory = Value();
                    break;
                case "--assets":
                    options.AssetsDirectory = Value();
                    break;
                case "--autoplay":
                    options.AutoPlay = true;
                    break;
                case "--idle":
                    options.Idle = true;
                    break;
                case "--levels":
                    options.Levels = Number(1);
                    break;
                case "--report":
                    options.ReportPath = Value();
                    break;
                case "--frame-times":
                    options.FrameTimesPath = Value();
                    break;
                case "--gallery":
                    options.GalleryDirectory = Value();
                    break;
                case "--table":
                    options.Table = Value();
                    if (!AbTests.LevelTableNames.Contains(options.Table))
                    {
                        // An unknown name would be kept in the save record as the player's group for good.
                        throw new FormatException($"--table needs one of the level tables {string.Join(", ", AbTests.LevelTableNames)}, not \"{options.Table}\"");
                    }

                    break;
                case "--level":
                    options.StartLevel = Number(1);
                    break;
                case "--watch":
                    options.Watch = true;
                    break;
                case "--record":
                    options.RecordPath = Value();
                    break;
                case "--replay":
                    options.ReplayPath = Value();
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                default:
                    throw new FormatException($"unknown option \"{name}\"");
            }
        }

        if (options.Headless && options.GalleryDirectory is not null)
        {
            throw new FormatException("--gallery needs a window; leave out --headless");
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            // Nothing is drawn without a window, so there would be no picture to write.
            throw new FormatException("--screenshot needs a window; leave out --headless");
        }

        if (options.ReplayPath is not null)
        {
            // The recording says how the run went; an option that changes it would play another game.
            foreach (var (given, option) in new (bool, string)[]
            {
                (options.RecordPath is not null, "--record"), (options.Seed is not null, "--seed"), (options.Table is not null, "--table"),
                (options.Scene != DefaultScene, "--scene"), (options.Width is not null, "--width"), (options.Height is not null, "--height"),
                (options.CaptureFrameRate is not null, "--capture-fps"), (options.Frames > 0, "--frames"), (options.Levels > 0, "--levels"),
                (options.AutoPlay, "--autoplay"), (options.Idle, "--idle"), (options.GalleryDirectory is not null, "--gallery"),
                (options.StartLevel is not null, "--level"), (options.Watch, "--watch"),
            })
            {
                if (given)
                {
                    throw new FormatException($"--replay plays the run as it was recorded; leave out {option}");
                }
            }

            return options;
        }

        if (options.RecordPath is not null && options.GalleryDirectory is not null)
        {
            throw new FormatException("--gallery leaves each level after its picture; such a run is not recorded (leave out --record)");
        }

        if (options.Headless && options.Frames == 0 && options.Levels == 0)
        {
            throw new FormatException("--headless needs --frames N or --levels N");
        }

        if (options.Headless && options.Frames == 0 && !options.AutoPlay && !options.Idle)
        {
            // Without a window nobody but the auto-player can close an interstitial, so the levels would stop there.
            throw new FormatException("--headless --levels N needs --autoplay or --idle");
        }

        return options;
    }
}
