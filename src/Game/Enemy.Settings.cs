using Ostak;
using Whirlblade.Engine;

public sealed partial class Enemy
{
    /// <summary>An enemy's tunables, set on its template.</summary>
    public sealed class Settings
    {
        /// <summary>Walking speed toward the thrower.</summary>
        [Range(0, 20)]
        public float moveSpeed = 1f;

        /// <summary>Hips angular speed above which control lets go (control version 9 and below).</summary>
        [Range(0, 1000)]
        public float forceRelaxAngularVelocity = 20f;

        /// <summary>The enemy dies when its attached surface falls to this fraction of the start.</summary>
        [Range(0, 1)]
        public float deathThreashold = 0.5f;

        /// <summary>Punches per second on average, per arm.</summary>
        [Range(0, 100)]
        public float punchProbability = 1f;

        /// <summary>0: punch intervals uniformly random; 1: fixed.</summary>
        [Range(0, 1)]
        public float punchDistribution;

        [Range(0, 50)]
        public float punchStrength = 1f;

        /// <summary>Control gain is multiplied by exp(−shockFactor × shock).</summary>
        [Range(0, 100)]
        public float shockFactor = 1f;

        /// <summary>Fraction of the shock that fades per second.</summary>
        [Range(0, 1000)]
        public float shockRecovery = 1f;

        [Range(0, 100)]
        public float irisScaleFactor = 0.95f;

        /// <summary>A single shock at least this large pops the eyes open.</summary>
        [Range(0, 1e6)]
        public float eyeShockThreshold;

        /// <summary>Decay rate per second of the accumulated ground normal.</summary>
        [Range(0, 1000)]
        public float landNormalUpdate = 4f;

        /// <summary>Lever arm of the couples that turn the head and upper legs; 0 applies plain torques.</summary>
        [Range(0, 10)]
        public float torqueRadius;

        [Range(0, 1000)]
        public float hipsAngularDrag;

        public PidSettings headPid = new();

        public PidSettings hipsPid = new();

        public PidSettings upperLegPid = new();

        public PidSettings lowerLegPid = new();

        public PidSettings movePid = new();

        public PidSettings shieldArmPid = new();

        public Material? deathMaterial;

        /// <summary>Not needed to clear the level; its hits are not reported.</summary>
        public bool optional;
    }
}
