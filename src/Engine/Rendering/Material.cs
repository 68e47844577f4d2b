using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// How a mesh is shaded: a shader by name ("Lit", "Unlit", "Particle", "Line"), a colour, a main
/// texture with tiling, and named float and colour properties the shader reads.
/// Loaded from .mat.json files; <see cref="Copy"/> makes an independent instance.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The shader that turns each triangle into a screen-facing disc; its vertices are world positions.</summary>
    public const string ParticleShader = "Particle";

    /// <summary>The shader of camera-facing strips, always blended; its vertices are world positions.</summary>
    public const string LineShader = "Line";

    public Material()
    {
    }

    public Material(string name, string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    public string Shader { get; set; } = "Lit";

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    public Dictionary<string, float> Floats { get; } = new();

    public Dictionary<string, Color> Colors { get; } = new();

    public void SetFloat(string name, float value)
    {
        Floats[name] = value;
    }

    public float GetFloat(string name) => Floats.TryGetValue(name, out var value) ? value : 0f;

    public bool HasFloat(string name) => Floats.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        Colors[name] = value;
    }

    public Color GetColor(string name) => Colors.TryGetValue(name, out var value) ? value : Color.Black;

    /// <summary>A new material with the same shader and properties (textures shared).</summary>
    public Material Copy(string? name = null)
    {
        var copy = new Material(name ?? Name, Shader)
        {
            Color = Color,
            MainTexture = MainTexture,
            MainTextureScale = MainTextureScale,
            MainTextureOffset = MainTextureOffset,
        };
        foreach (var (key, value) in Floats)
        {
            copy.Floats[key] = value;
        }

        foreach (var (key, value) in Colors)
        {
            copy.Colors[key] = value;
        }

        return copy;
    }
}
