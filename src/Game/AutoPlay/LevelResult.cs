/// <summary>How one played level went: one line of a run's report.</summary>
public sealed class LevelResult
{
    public const string Cleared = "cleared";
    public const string Failed = "failed";

    /// <summary>The level table played.</summary>
    public string table = string.Empty;

    /// <summary>The level's index in the table.</summary>
    public int index;

    /// <summary>The level template's name.</summary>
    public string name = string.Empty;

    /// <summary><see cref="Cleared"/> or <see cref="Failed"/> (the thrower was struck, or the time ran out).</summary>
    public string result = Failed;

    /// <summary>Blades thrown.</summary>
    public int throws;

    /// <summary>Game seconds from the level's start to its end.</summary>
    public float seconds;

    /// <summary>Cuts through enemy parts.</summary>
    public int cuts;

    /// <summary>Which try at the level this was, from 1.</summary>
    public int attempt = 1;
}
