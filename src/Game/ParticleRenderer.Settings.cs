using System.Numerics;

public sealed partial class ParticleRenderer
{
    /// <summary>The tunables of the particle pool, set on the game scene.</summary>
    public sealed class Settings
    {
        /// <summary>Where idle particles are parked, out of sight.</summary>
        public Vector3 invisiblePosition = new(0f, -1000f, 0f);

        /// <summary>Size of the pool; 0 or less leaves the renderer unstarted.</summary>
        public int particleCount = 100;

        /// <summary>Velocity damping per second.</summary>
        public float airResistance = 1f;

        /// <summary>Radius shrink per second.</summary>
        public float decay = 1f;
    }
}
