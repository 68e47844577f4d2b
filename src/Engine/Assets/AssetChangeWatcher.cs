using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// Tells the main thread which files of the resource folder were written. The file system's
/// events arrive on threads of their own and only fill a queue; the main thread takes the files
/// once a frame, each only after it has been quiet for a moment, because editors write a file in
/// several steps (truncate, write, rename over) and the first of them leaves it half written.
/// </summary>
public sealed class AssetChangeWatcher : IDisposable
{
    /// <summary>Seconds a file must go without a new event before it counts as written.</summary>
    public const double DefaultQuietSeconds = 0.25;

    private readonly ConcurrentQueue<(string File, long Time)> arrived = new();
    private readonly Dictionary<string, long> settling = new(StringComparer.Ordinal);
    private readonly List<string> settled = new();
    private readonly long quietTicks;
    private readonly Func<long> clock;
    private FileSystemWatcher? watcher;

    /// <param name="quietSeconds">Quiet time before a file is handed over; 0 hands it over at the next frame.</param>
    /// <param name="clock">Timestamps in <see cref="Stopwatch"/> ticks; the wall clock unless a test gives one.</param>
    public AssetChangeWatcher(double quietSeconds = DefaultQuietSeconds, Func<long>? clock = null)
    {
        quietTicks = (long)(quietSeconds * Stopwatch.Frequency);
        this.clock = clock ?? Stopwatch.GetTimestamp;
    }

    /// <summary>Starts watching the folder and everything below it; false (logged) when the system won't watch it.</summary>
    public bool Watch(string folder)
    {
        try
        {
            var fileWatcher = new FileSystemWatcher(folder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            fileWatcher.Changed += (_, e) => Notify(e.FullPath);
            fileWatcher.Created += (_, e) => Notify(e.FullPath);
            fileWatcher.Deleted += (_, e) => Notify(e.FullPath);
            fileWatcher.Renamed += (_, e) => Notify(e.FullPath);
            fileWatcher.Error += (_, e) => Log.Warning($"watching {folder}: {e.GetException().Message}; some edits may be missed");
            fileWatcher.EnableRaisingEvents = true;
            watcher = fileWatcher;
            Log.Info($"watching {folder} for edits");
            return true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Error($"can't watch {folder} for edits: {e.Message}");
            return false;
        }
    }

    /// <summary>Says that a file was written (any thread): what the file system's events do.</summary>
    public void Notify(string file) => arrived.Enqueue((file, clock()));

    /// <summary>
    /// The files written since the last call that have been quiet long enough, each once, in the
    /// order they settled; empty most frames. Main thread only; the list is reused.
    /// </summary>
    public IReadOnlyList<string> TakeWritten()
    {
        settled.Clear();
        while (arrived.TryDequeue(out var change))
        {
            settling[change.File] = change.Time;
        }

        if (settling.Count == 0)
        {
            return settled;
        }

        var now = clock();
        foreach (var (file, time) in settling)
        {
            if (now - time >= quietTicks)
            {
                settled.Add(file);
            }
        }

        foreach (var file in settled)
        {
            settling.Remove(file);
        }

        return settled;
    }

    public void Dispose()
    {
        watcher?.Dispose();
        watcher = null;
    }
}
