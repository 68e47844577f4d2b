using System.Numerics;

namespace Whirlblade.Engine;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A directional light shining along its node's forward axis.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;
    public float shadowStrength = 0.8f;

    public Vector3 Direction => Transform.Forward;
}
