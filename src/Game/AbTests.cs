using System.Collections.Generic;
using Ostak.HyperCasual;

/// <summary>The game's A/B test switches: which level table a player gets and how often interstitials may come.</summary>
public sealed class AbTests : AbTestsBase
{
    /// <summary>Test indices; the member names are the tests' prefixes.</summary>
    public enum Test
    {
        LevelTable = 0,
        AdInterval = 1,
        Count = 6,
    }

    /// <summary>The level tables a player can be drawn into, the default first.</summary>
    public static IReadOnlyList<string> LevelTableNames => ["10b", "12"];

    public string LevelTableName { get; private set; } = string.Empty;

    /// <summary>Seconds of play between interstitials.</summary>
    public float AdInterval { get; private set; }

    public override void FetchAssigned(AbTestValueList values)
    {
        LevelTableName = values.GetTestGroupStringValue(entries[nameof(Test.LevelTable)]);
        AdInterval = values.GetTestGroupIntValue(entries[nameof(Test.AdInterval)]);
    }

    public string GetDefaultLevelTableName() => GetDefaultValue(nameof(Test.LevelTable)) ?? string.Empty;

    protected override void OnCreateEntries()
    {
        Set(nameof(Test.LevelTable), [.. LevelTableNames]);
        Set(nameof(Test.AdInterval), ["60", "30"]);
    }

    private void Set(string prefix, string[] values) => Set<Test>(prefix, values);
}
