using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Chooses the render pipeline settings and render resolution when the scene starts, the way the
/// game's quality control does at run time.
/// </summary>
public sealed class ShowcaseQuality : Component
{
    [Range(1, 16)]
    public int msaaSampleCount = 4;
    [Range(0.05, 2)]
    public float renderScale = 1f;
    [Range(256, 8192)]
    public int shadowmapResolution = 2048;
    [Range(1, 4)]
    public int shadowCascadeCount = 2;
    public float shadowDistance = 40f;

    /// <summary>Render resolution as a share of the window (1: the window's own size).</summary>
    public float resolutionShare = 1f;

    public RenderPipelineSettings? Settings { get; private set; }

    protected override void Start()
    {
        Settings = new RenderPipelineSettings
        {
            Name = "Showcase",
            msaaSampleCount = msaaSampleCount,
            renderScale = renderScale,
            mainLightShadowmapResolution = shadowmapResolution,
            shadowCascadeCount = shadowCascadeCount,
            shadowDistance = shadowDistance,
        };
        Graphics.RenderPipeline = Settings;
        ApplyResolution(resolutionShare);
    }

    public void ApplyResolution(float share)
    {
        resolutionShare = share;
        if (share >= 1f || share <= 0f)
        {
            Graphics.SetResolution(0, 0);
        }
        else
        {
            Graphics.SetResolution((int)(Device.ScreenWidth * share), (int)(Device.ScreenHeight * share));
        }
    }
}
