public sealed partial class Enemy
{
    /// <summary>The kind of a hit on an enemy, as reported to the game for its hit stop.</summary>
    public enum DamageType
    {
        Deflect = 0,
        Impale = 1,
        Cut = 2,
        Kill = 3,
        Impact = 4,
        Unknown = 5,
    }
}
