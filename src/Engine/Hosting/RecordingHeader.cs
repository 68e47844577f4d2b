using System;
using System.Collections.Generic;
using System.Reflection;

namespace Whirlblade.Engine;

/// <summary>
/// How a recorded run started: the game's version, the seed, the program's options that shape the
/// game (scene, level table, ... as the program names them), the machine as the game saw it, and
/// the preference store's content (the save record, A/B groups and progress) before the first frame.
/// </summary>
public sealed record RecordingHeader
{
    /// <summary>
    /// This build of the game: its version and the source revision it was built from. A recording
    /// plays only in the build that made it, as any change to the game may play it otherwise.
    /// </summary>
    public static string CurrentGameVersion { get; } =
        typeof(RecordingHeader).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RecordingHeader).Assembly.GetName().Version?.ToString() ?? "unknown";

    public required string GameVersion { get; init; }

    public required int Seed { get; init; }

    public required DeviceState Device { get; init; }

    /// <summary>The options that shape the game, in the program's own words (name, value).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RunOptions { get; init; } = [];

    /// <summary>The preference file the run started from, as the store would write it.</summary>
    public byte[] Preferences { get; init; } = [];

    /// <summary>When the recorded run began (UTC); a replay's clock starts there too (see <see cref="Time.StartUtc"/>).</summary>
    public DateTime RecordedAt { get; init; }

    /// <summary>The value of a run option, or null when the run did not give it.</summary>
    public string? Option(string name)
    {
        foreach (var (key, value) in RunOptions)
        {
            if (key == name)
            {
                return value;
            }
        }

        return null;
    }
}
