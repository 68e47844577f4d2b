using System;
using System.Collections.Generic;
using System.IO;
using Whirlblade.Engine;

/// <summary>
/// Watches the levels <see cref="Main"/> plays and keeps one <see cref="LevelResult"/> per level,
/// written as a JSON line to the report as soon as the level ends. A level is played once: after a
/// failed level, or one that ran out of time, the run moves on to the next as a player would with
/// the level buttons, so a report of N levels covers N levels of the table in order.
/// </summary>
public sealed class LevelRecorder : IDisposable
{
    /// <summary>Game seconds a level may last before it counts as failed; no level of ours takes this long.</summary>
    public const float TimeLimit = 90f;

    private readonly List<LevelResult> results = new();
    private readonly int levelCount;
    private readonly StreamWriter? report;
    private Level? level;
    private LevelResult? current;
    private bool skipReplay;

    /// <param name="levelCount">Levels to play; 0 plays on without end.</param>
    /// <param name="reportPath">Where the JSON lines go (the file is started anew); null keeps them in memory only.</param>
    public LevelRecorder(int levelCount, string? reportPath)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(levelCount);
        this.levelCount = levelCount;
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

    public IReadOnlyList<LevelResult> Results => results;

    /// <summary>All the levels asked for have been played.</summary>
    public bool Finished => levelCount > 0 && results.Count >= levelCount;

    /// <summary>The level being played and not yet over, or null between levels.</summary>
    public Level? Playing => current is not null ? level : null;

    /// <summary>Game seconds the level being played has lasted.</summary>
    public float Seconds => current?.seconds ?? 0f;

    /// <summary>Once per frame, before it runs, with the length of the frame that ran last.</summary>
    public void Observe(float deltaTime)
    {
        if (Finished || Main.Instance is not { } main || main.Node.IsDestroyed)
        {
            return;
        }

        if (main.Level != level)
        {
            level = main.Level;
            current = null;
            if (level is not null && main.LevelTable is { } table)
            {
                if (skipReplay)
                {
                    // The failed level built again, to be left at once for the next one.
                    skipReplay = false;
                    return;
                }

                var index = table.NormalizeLevelIndex(main.CurrentLevelIndex);
                current = new LevelResult { table = main.LevelTableName, index = index, name = table.levelNames[index] };
            }

            return;
        }

        if (current is null || level is null)
        {
            return;
        }

        current.seconds += deltaTime;
        if (level.End)
        {
            Finish(level.Cleared ? LevelResult.Cleared : LevelResult.Failed);
            if (!level.Cleared)
            {
                // Asked for now, the move is taken as soon as the failed level has been built again.
                skipReplay = true;
                main.systemService.OnNextLevelButton?.Invoke();
            }
        }
        else if (current.seconds >= TimeLimit)
        {
            Log.Info($"auto-play: level {current.index} \"{current.name}\" ran out of time after {TimeLimit} s");
            Finish(LevelResult.Failed);
            main.systemService.OnNextLevelButton?.Invoke();
        }
    }

    public void Dispose() => report?.Dispose();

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
        report?.WriteLine(Json.ToJson(finished));
        Log.Info($"auto-play: {finished.table} level {finished.index} \"{finished.name}\" {result} with {finished.throws} throws in {finished.seconds} s");
    }
}
