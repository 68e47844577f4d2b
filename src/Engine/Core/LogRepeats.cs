using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// Counts errors by their text and stack trace, so that one thrown every frame is written once and
/// then only counted. Past <see cref="MaxTracked"/> different errors new ones are no longer counted
/// (each is written); the log's size cap still bounds them.
/// </summary>
internal sealed class LogRepeats
{
    public const int MaxTracked = 1024;

    private readonly Dictionary<(LogType Type, string Text, string StackTrace), int> counts = new();

    /// <summary>How often the entry has been seen now, this time included (1: the first time).</summary>
    public int Record(LogType type, string text, string stackTrace)
    {
        var key = (type, text, stackTrace);
        if (counts.TryGetValue(key, out var count))
        {
            counts[key] = ++count;
            return count;
        }

        if (counts.Count < MaxTracked)
        {
            counts[key] = 1;
        }

        return 1;
    }

    /// <summary>Whether a count is worth a line of its own: 10, 100, 1 000, ...</summary>
    public static bool IsMilestone(int count)
    {
        while (count >= 10 && count % 10 == 0)
        {
            count /= 10;
        }

        return count == 1;
    }

    /// <summary>The entries seen more than once, with their counts.</summary>
    public IEnumerable<(LogType Type, string Text, int Count)> Repeated()
    {
        foreach (var (key, count) in counts)
        {
            if (count > 1)
            {
                yield return (key.Type, key.Text, count);
            }
        }
    }

    public void Clear() => counts.Clear();
}
