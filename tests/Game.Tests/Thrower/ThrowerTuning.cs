using Ostak;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>The thrower's gains as the game scene sets them.</summary>
internal static class ThrowerTuning
{
    public static Player.Settings Settings() => new()
    {
        positionPid = new PidSettings(12000f, 60000f, 1200f),
        gunPointDistance = 0.3f,
        bulletScaleFactor = 1f,
        recoil = 40f,
        headPid = new PidSettings(20f, 0f, 0.8f),
        hipsPid = new PidSettings(300f, 0f, 10f),
        upperLegPid = new PidSettings(16f, 0f, 0.5f),
        lowerLegPid = new PidSettings(8f, 0f, 0.25f),
    };
}
