using System;
using System.Collections.Generic;
using System.Text;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// The game's A/B test declarations. A derived class declares its tests in <see cref="OnCreateEntries"/>
/// through <see cref="Set{TIndex}"/> and reads the drawn values back in <see cref="FetchAssigned"/>.
/// </summary>
public abstract class AbTestsBase
{
    /// <summary>Indexes from 100 on are refused: no test at all is active then.</summary>
    public const int MaxIndex = 100;

    protected readonly Dictionary<string, AbTestEntry> entries = new(StringComparer.Ordinal);

    // Declaration order: the table alone would not keep it.
    private readonly List<AbTestEntry> order = new();

    /// <summary>Reads the assigned values (the service's list of drawn values).</summary>
    public abstract void FetchAssigned(AbTestValueList values);

    /// <summary>Declares the tests by calling <see cref="Set{TIndex}"/>.</summary>
    protected abstract void OnCreateEntries();

    /// <summary>Declares the tests afresh and returns them by index (empty slots are null).</summary>
    public AbTestEntry?[] CreateEntries()
    {
        entries.Clear();
        order.Clear();
        OnCreateEntries();
        return ExtractActiveEntries();
    }

    /// <summary>
    /// Adds a test whose index is the value of the member of <typeparamref name="TIndex"/> named
    /// <paramref name="prefix"/>. An unknown or repeated prefix is logged and not added.
    /// </summary>
    protected void Set<TIndex>(string prefix, string[] values) where TIndex : struct, Enum
    {
        if (Array.IndexOf(Enum.GetNames<TIndex>(), prefix) < 0)
        {
            Log.Error($"AB Test prefix \"{prefix}\" is not a member of {typeof(TIndex).Name}");
            return;
        }

        if (entries.ContainsKey(prefix))
        {
            Log.Error($"AB Test prefix \"{prefix}\" is set twice");
            return;
        }

        var member = Enum.Parse<TIndex>(prefix, ignoreCase: false);
        var entry = new AbTestEntry(Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture), prefix, values);
        entries.Add(prefix, entry);
        order.Add(entry);
    }

    /// <summary>The first value of the named test, or null when there is no such test or it has no values.</summary>
    public string? GetDefaultValue(string prefix) =>
        entries.TryGetValue(prefix, out var entry) && entry.values.Length > 0 ? entry.values[0] : null;

    /// <summary>The declared tests as an array indexed by test index, empty slots included.</summary>
    public AbTestEntry?[] ExtractActiveEntries()
    {
        var maxIndex = -1;
        foreach (var entry in order)
        {
            maxIndex = Math.Max(maxIndex, entry.index);
        }

        if (maxIndex >= MaxIndex)
        {
            Log.Error("AB Test index over 100. BUG!");
            maxIndex = -1;
        }

        var slots = new AbTestEntry?[maxIndex + 1];
        foreach (var entry in order)
        {
            if (entry.index < 0 || entry.index >= slots.Length)
            {
                continue;
            }

            var held = slots[entry.index];
            if (held is null || held.values.Length < 2)
            {
                slots[entry.index] = entry;
            }
            else if (entry.values.Length >= 2)
            {
                // Of two active tests on one index the first keeps it; an inactive one never displaces it.
                Log.Error(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "AB Test Index Duplication: {0}: {1} and {2} values:{3}",
                    entry.index,
                    held.prefix,
                    entry.prefix,
                    entry.values.Length));
            }
        }

        var text = new StringBuilder("[Active AB Tests]");
        for (var i = 0; i < slots.Length; i++)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\n{i}\t{slots[i]?.prefix ?? string.Empty}");
        }

        Log.Info(text.ToString());
        return slots;
    }
}
