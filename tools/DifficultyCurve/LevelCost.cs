namespace Whirlblade.Tools.DifficultyCurve;

/// <summary>What one level cost the auto-player in one sweep, over all its tries.</summary>
internal sealed class LevelCost
{
    /// <summary>Game seconds over every try, as a player spends them before moving on.</summary>
    public double Seconds;

    public int Throws;

    public int Cuts;

    public int Tries;

    /// <summary>Whether the last try cleared the level.</summary>
    public bool Cleared;
}
