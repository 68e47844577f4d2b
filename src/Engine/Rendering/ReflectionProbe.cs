namespace Whirlblade.Engine;

/// <summary>Where the environment reflection is sampled; the desktop renderer uses the sky colours instead of a cube map.</summary>
public sealed class ReflectionProbe : Component
{
    public float intensity = 1f;

    /// <summary>Asks for the probe to be re-rendered (after a lighting scene change).</summary>
    public int RenderProbe() => ++RenderCount;

    public int RenderCount { get; private set; }
}
