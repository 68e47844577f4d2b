namespace Ostak.HyperCasual;

/// <summary>
/// One A/B test: its index in the stored list of drawn values (0 to 99), its name (the prefix of
/// the stored text) and its values, the first of which is the default.
/// </summary>
public sealed class AbTestEntry
{
    public int index;
    public string prefix;
    public string[] values;

    public AbTestEntry(int index, string prefix, string[] values)
    {
        this.index = index;
        this.prefix = prefix ?? string.Empty;
        this.values = values ?? [];
    }

    /// <summary>A switch with the values "on" (the default) and "off".</summary>
    public static AbTestEntry CreateBool(int index, string prefix) => new(index, prefix, ["on", "off"]);
}
