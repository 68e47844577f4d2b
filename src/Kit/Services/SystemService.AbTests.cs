using System.Collections.Generic;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

// A/B groups: drawn once per installation from the engine's random source, kept in the record.
public sealed partial class SystemService
{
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

        var k = GameRandom.Range(0, entry.values.Length);
        values.Add(entry.prefix + "_" + entry.values[k]);
    }
}
