using Ostak;
using Whirlblade.Engine;

public sealed partial class Player
{
    /// <summary>Tunables of the thrower, set on the game scene's <see cref="Main"/> and handed on by the level.</summary>
    public sealed class Settings
    {
        /// <summary>Pulls the hips back to their start position.</summary>
        public PidSettings positionPid = new();

        /// <summary>How far the gun point moves from its base for a throw.</summary>
        [Range(0, 100)]
        public float gunPointDistance;

        /// <summary>Blade scale per unit of swipe length (screen-size units).</summary>
        [Range(0.01, 10)]
        public float bulletScaleFactor = 1f;

        /// <summary>Impulse on the hips against the launch direction.</summary>
        [Range(0, 10_000)]
        public float recoil;

        public PidSettings headPid = new();
        public PidSettings hipsPid = new();

        /// <summary>Shared by both upper legs.</summary>
        public PidSettings upperLegPid = new();

        /// <summary>Shared by both lower legs.</summary>
        public PidSettings lowerLegPid = new();
    }
}
