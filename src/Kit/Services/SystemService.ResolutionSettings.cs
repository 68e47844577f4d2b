using Whirlblade.Engine;

namespace Ostak.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>How the rendering quality adapts to the measured frame rate.</summary>
    public sealed class ResolutionSettings
    {
        /// <summary>The candidate pipeline settings, each with its own shadow-map resolution.</summary>
        public RenderPipelineSettings[] urpAssets = [];
        public float defaultUrpDpi = 250f;
        public float defaultUrpDpiForIos = 300f;

        /// <summary>Exponent on the resolution ratio in the score.</summary>
        public float resolutionPremium = 0.25f;
        public float shadowDistanceCasceded = 256f;
        public float shadowDistanceNonCasceded = 64f;

        /// <summary>The shorter rendered side never drops below this many pixels.</summary>
        public int minVmin = 480;

        /// <summary>Whether raising quality may switch two shadow cascades on.</summary>
        public bool shadowCascadeEnabled;

        /// <summary>Seconds of play in a level after which a quality decision is made.</summary>
        public float resolutionUpdateTimeThreshold = 8f;

        /// <summary>Smoothing factor of the learned frame-rate slope.</summary>
        public float fpsResoRatioUpdate = 0.5f;

        /// <summary>Turns scores into choice weights; large values nearly always take the best.</summary>
        public float resoScorePower = 64f;
        public float resoScoreMsaaPower = 0.125f;
        public float resoScoreCascadeFactor = 1.05f;

        public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;
    }
}
