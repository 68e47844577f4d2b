using Ostak.HyperCasual;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Plays a chosen level table in any run: when the game scene loads, its application service is
/// told to put the player into that table's A/B group, so the game loads the table exactly as it
/// would for a player drawn into it (and falls back to the default table the same way).
/// </summary>
public static class LevelTableChoice
{
    /// <summary>Applies to the scenes loaded from now on in this run.</summary>
    public static void Apply(string tableName) =>
        SceneManager.SceneLoaded += scene => scene.FindComponent<SystemService>()?.ForceTestGroup(nameof(AbTests.Test.LevelTable), tableName);
}
