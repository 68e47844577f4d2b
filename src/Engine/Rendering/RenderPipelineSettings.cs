namespace Whirlblade.Engine;

/// <summary>
/// A quality level of the renderer: anti-aliasing samples, render scale and shadows. Authored as
/// .asset.json; the active one is chosen through <see cref="Graphics.RenderPipeline"/>.
/// </summary>
public sealed class RenderPipelineSettings : DataAsset
{
    /// <summary>Multisample count: 1, 2 or 4.</summary>
    [Range(1, 16)]
    public int msaaSampleCount = 1;
    [Range(0.05, 2)]
    public float renderScale = 1f;
    public bool supportsMainLightShadows = true;
    [Range(256, 8192)]
    public int mainLightShadowmapResolution = 2048;

    /// <summary>1 or 2 cascades.</summary>
    [Range(1, 4)]
    public int shadowCascadeCount = 1;
    public float shadowDistance = 50f;

    /// <summary>Keep a copy of the opaque scene colour for effects that read it; a level may ask for it.</summary>
    public bool supportsCameraOpaqueTexture;
}
