using System;
using System.Collections.Generic;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

// A/B groups: drawn once per installation from the engine's random source, kept in the record.
public sealed partial class SystemService
{
    /// <summary>
    /// Puts the player into a test's group from the next <see cref="ManualStart"/> on, as if the draw
    /// had given it: the value is stored like a drawn one, so every reader of the groups sees it.
    /// For runs that must play one variant (checking a level table, a development run).
    /// </summary>
    public void ForceTestGroup(string prefix, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(value);
        forcedTestGroups[prefix] = value;
    }

    /// <summary>The drawn values as the game reads them.</summary>
    public AbTestValueList GetAbTestValueList() => new(Record.testGroupValues);

    /// <summary>Draws a value for every test (entries in index order) and saves the record.</summary>
    public void InitializeAbTests(IReadOnlyList<AbTestEntry?> entries)
    {
        foreach (var entry in entries)
        {
            InitializeAbTest(entry);
        }

        Record.testGroupAssigned = true;
        Save();
    }

    /// <summary>Stores each forced group at its test's index; a prefix no entry declares is reported and left out.</summary>
    private void ApplyForcedTestGroups(IReadOnlyList<AbTestEntry?> entries)
    {
        foreach (var (prefix, value) in forcedTestGroups)
        {
            AbTestEntry? entry = null;
            foreach (var candidate in entries)
            {
                if (candidate is not null && candidate.prefix == prefix)
                {
                    entry = candidate;
                    break;
                }
            }

            if (entry is null)
            {
                Log.Warning("SystemService: no A/B test \"" + prefix + "\" to force the group \"" + value + "\" of");
                continue;
            }

            var values = Record.testGroupValues;
            while (values.Count <= entry.index)
            {
                values.Add(string.Empty);
            }

            values[entry.index] = prefix + "_" + value;
            Log.Info("SystemService: A/B test " + prefix + " forced to " + value);
        }
    }

    public void InitializeAbTest(AbTestEntry? entry)
    {
        if (entry is null)
        {
            return;
        }

        if (entry.values.Length == 0)
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index.ToString(CultureInfo.InvariantCulture) + " prefix=" + entry.prefix);
            return;
        }

        var values = Record.testGroupValues;
        while (values.Count < entry.index)
        {
            values.Add(string.Empty);
        }

        var k = RandomStreams.Services.Range(0, entry.values.Length);
        values.Add(entry.prefix + "_" + entry.values[k]);
    }
}
