using System;
using System.Collections.Generic;
using System.IO;
using Whirlblade.Engine;

/// <summary>
/// Watches the levels <see cref="Main"/> plays and keeps one <see cref="LevelResult"/> per attempt
/// at a level, written as a JSON line to the report as soon as the attempt ends. A failed level is
/// played again, as the game does, up to <see cref="Attempts"/> times in all; then the run moves on
/// to the next level with the level buttons, as a player would. A level that runs out of time is
/// started afresh the same way. So a report of N levels covers N levels of the table in order.
/// </summary>
public sealed class LevelRecorder : IDisposable
{
    /// <summary>Game seconds a level may last before it counts as failed; no level of ours takes this long.</summary>
    public const float TimeLimit = 90f;

    /// <summary>Game seconds into a level when its gallery picture is taken.</summary>
    public const float ShotTime = 3f;

    /// <summary>Game seconds without a level in play after which the run is given up: the level sequence has stopped.</summary>
    public const float StallLimit = 60f;

    private readonly List<LevelResult> results = new();
    private readonly int levelCount;
    private readonly int attempts;
    private StreamWriter? report;
    private Level? level;
    private LevelResult? current;
    private bool skipReplay;
    private float idle;
    private int levelsDone;
    private int lastIndex = -1;
    private int lastAttempt;

    /// <param name="levelCount">Levels to play; 0 plays on without end.</param>
    /// <param name="reportPath">Where the JSON lines go (the file is started anew); null keeps them in memory only.</param>
    /// <param name="attempts">Tries at a level before the run moves on.</param>
    public LevelRecorder(int levelCount, string? reportPath, int attempts = 3)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(levelCount);
        ArgumentOutOfRangeException.ThrowIfLessThan(attempts, 1);
        this.levelCount = levelCount;
        this.attempts = attempts;
        if (reportPath is not null)
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(reportPath));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            report = new StreamWriter(reportPath, append: false) { AutoFlush = true };
        }
    }

    /// <summary>
    /// A folder for the gallery: each level is pictured <see cref="ShotTime"/> seconds into its
    /// first try (as "table-index.png") and then left for the next one. Null plays levels out.
    /// </summary>
    public string? GalleryDirectory { get; init; }

    /// <summary>
    /// Whether the recorder moves the run on (a level failed at every attempt or out of time is
    /// left for the next, a stalled run is ended). A recorder that does not only watches and
    /// reports: the replay of a session a person played, where the person chose what came next.
    /// </summary>
    public bool Steers { get; init; } = true;

    /// <summary>Every attempt so far, in order.</summary>
    public IReadOnlyList<LevelResult> Results => results;

    public int Attempts => attempts;

    /// <summary>Levels done with: cleared, or failed at every attempt.</summary>
    public int LevelsDone => levelsDone;

    /// <summary>All the levels asked for have been played, or the game stopped playing levels.</summary>
    public bool Finished => Stalled || (levelCount > 0 && levelsDone >= levelCount);

    /// <summary>No level came into play for <see cref="StallLimit"/> seconds (logged): the game can't go on.</summary>
    public bool Stalled { get; private set; }

    /// <summary>The level being played and not yet over, or null between levels.</summary>
    public Level? Playing => current is not null ? level : null;

    /// <summary>Game seconds the level being played has lasted.</summary>
    public float Seconds => current?.seconds ?? 0f;

    /// <summary>Once per frame, before it runs, with the length of the frame that ran last.</summary>
    public void Observe(float deltaTime)
    {
        if (Finished)
        {
            return;
        }

        // A game that never starts (no level table, a broken scene) counts as stalled as well: the
        // counter runs whether or not there is a Main to watch.
        var main = Main.Running;
        if (main is not null && main.Level != level)
        {
            level = main.Level;
            current = null;
            if (level is not null && main.LevelTable is { } table)
            {
                if (skipReplay && Steers)
                {
                    // A level built on the way to the one wanted: left at once, before its first test.
                    skipReplay = false;
                    main.systemService.OnNextLevelButton?.Invoke();
                    return;
                }

                var index = table.NormalizeLevelIndex(main.CurrentLevelIndex);
                var attempt = index == lastIndex ? lastAttempt + 1 : 1;
                current = new LevelResult { table = main.LevelTableName, index = index, name = table.levelNames[index], attempt = attempt };
                lastIndex = index;
                lastAttempt = attempt;
            }

            return;
        }

        if (main is null || current is null || level is null)
        {
            idle += deltaTime;
            if (idle >= StallLimit && Steers)
            {
                Stalled = true;
                Log.Error($"auto-play: no level came into play for {StallLimit} s; the run ends");
            }

            return;
        }

        idle = 0f;

        var before = current.seconds;
        current.seconds += deltaTime;
        if (GalleryDirectory is { } gallery && before < ShotTime && current.seconds >= ShotTime)
        {
            // Pictured as the coming frame is shown; the level is left on the frame after.
            Graphics.RequestScreenshot(Path.Combine(gallery, $"{current.table}-{current.index:00}.png"));
            Log.Info($"auto-play: pictured {current.table} level {current.index} \"{current.name}\"");
            return;
        }

        if (GalleryDirectory is not null && before >= ShotTime)
        {
            current = null;
            levelsDone++;
            lastIndex = -1;
            main.systemService.OnNextLevelButton?.Invoke();
            return;
        }

        if (level.End)
        {
            var cleared = level.Cleared;
            var attempt = current.attempt;
            Finish(cleared ? LevelResult.Cleared : LevelResult.Failed);
            if (cleared)
            {
                levelsDone++;
            }
            else if (attempt >= attempts && Steers)
            {
                // The game builds the failed level again; that one is left at once for the next.
                levelsDone++;
                lastIndex = -1;
                skipReplay = true;
            }
        }
        else if (current.seconds >= TimeLimit && Steers)
        {
            Log.Info($"auto-play: level {current.index} \"{current.name}\" ran out of time after {TimeLimit} s");
            var attempt = current.attempt;
            Finish(LevelResult.Failed);
            if (attempt >= attempts)
            {
                levelsDone++;
                lastIndex = -1;
                main.systemService.OnNextLevelButton?.Invoke();
            }
            else
            {
                // Back one level and forward again: the same level, built afresh.
                skipReplay = true;
                main.systemService.OnPrevLevelButton?.Invoke();
            }
        }
    }

    public void Dispose() => CloseReport();

    /// <summary>A report that can't be written (a full disk, a device) is given up once, logged; the run and its save go on.</summary>
    private void WriteReport(string line)
    {
        if (report is null)
        {
            return;
        }

        try
        {
            report.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"auto-play: can't write the report: {e.Message}; the run goes on without it");
            CloseReport();
        }
    }

    private void CloseReport()
    {
        var writer = report;
        report = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // What was left unwritten has been told of already.
        }
    }

    private void Finish(string result)
    {
        var finished = current!;
        current = null;
        finished.result = result;
        finished.throws = level!.Player?.ThrowCount ?? 0;
        foreach (var enemy in level.Enemies)
        {
            if (enemy is Enemy e)
            {
                finished.cuts += e.CutCount;
            }
        }

        finished.seconds = MathF.Round(finished.seconds, 3);
        results.Add(finished);
        WriteReport(Json.ToJson(finished));
        Log.Info($"auto-play: {finished.table} level {finished.index} \"{finished.name}\" (attempt {finished.attempt}) {result} with {finished.throws} throws in {finished.seconds} s");
    }
}
