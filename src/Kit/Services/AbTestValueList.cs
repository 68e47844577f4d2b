using System;
using System.Collections.Generic;
using System.Globalization;

namespace Ostak.HyperCasual;

/// <summary>
/// Read-only view of the drawn A/B values as stored: the text at index i is the test's prefix, an
/// underscore and the value. A text under another test's prefix counts as absent, so a test that
/// took over a retired test's index reads its default.
/// </summary>
public sealed class AbTestValueList
{
    private readonly IReadOnlyList<string> values;

    public AbTestValueList(IReadOnlyList<string> values)
    {
        this.values = values;
    }

    public IReadOnlyList<string> Values => values;

    /// <summary>The stored text at the index, or null past the end of the list.</summary>
    public string? GetTestGroupRawValue(int index) => index >= 0 && index < values.Count ? values[index] : null;

    public bool TryGetTestGroupStringValue(out string? value, int index, string prefix)
    {
        var raw = GetTestGroupRawValue(index);
        var head = prefix + "_";
        if (raw is not null && raw.StartsWith(head, StringComparison.Ordinal))
        {
            value = raw[head.Length..];
            return true;
        }

        value = null;
        return false;
    }

    public bool HasTestGroupValue(AbTestEntry entry) => TryGetTestGroupStringValue(out _, entry.index, entry.prefix);

    public string GetTestGroupStringValue(int index, string prefix, string defaultValue) =>
        TryGetTestGroupStringValue(out var value, index, prefix) ? value! : defaultValue;

    /// <summary>The assigned value, or the entry's first value.</summary>
    public string GetTestGroupStringValue(AbTestEntry entry) =>
        GetTestGroupStringValue(entry, entry.values.Length > 0 ? entry.values[0] : string.Empty);

    public string GetTestGroupStringValue(AbTestEntry entry, string defaultValue) =>
        GetTestGroupStringValue(entry.index, entry.prefix, defaultValue);

    public bool GetTestGroupBoolValue(int index, string prefix, bool defaultValue) =>
        TryGetTestGroupStringValue(out var value, index, prefix) ? ToBool(value, defaultValue) : defaultValue;

    public bool GetTestGroupBoolValue(AbTestEntry entry) => ToBool(GetTestGroupStringValue(entry), false);

    public bool GetTestGroupBoolValue(AbTestEntry entry, bool defaultValue) =>
        GetTestGroupBoolValue(entry.index, entry.prefix, defaultValue);

    public int GetTestGroupIntValue(int index, string prefix, int defaultValue) =>
        TryGetTestGroupStringValue(out var value, index, prefix) ? ToInt(value, defaultValue) : defaultValue;

    public int GetTestGroupIntValue(AbTestEntry entry) => ToInt(GetTestGroupStringValue(entry), 0);

    public int GetTestGroupIntValue(AbTestEntry entry, int defaultValue) =>
        GetTestGroupIntValue(entry.index, entry.prefix, defaultValue);

    /// <summary>"on" is true and "off" false, in any case; anything else is the default.</summary>
    public static bool ToBool(string? value, bool defaultValue)
    {
        if (string.IsNullOrEmpty(value))
        {
            return defaultValue;
        }

        return value.ToLowerInvariant() switch
        {
            "on" => true,
            "off" => false,
            _ => defaultValue,
        };
    }

    /// <summary>A decimal integer, or the default for anything else.</summary>
    public static int ToInt(string? value, int defaultValue) =>
        !string.IsNullOrEmpty(value) && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;
}
