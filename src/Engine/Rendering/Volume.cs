using System;

namespace Whirlblade.Engine;

/// <summary>The colour adjustment of a post-processing profile.</summary>
public sealed class ColorAdjustments
{
    public bool active = true;

    /// <summary>−100 (grey) … 100 (doubled colour); 0 leaves the image as it is.</summary>
    public float saturation;

    public float Saturation
    {
        get => saturation;
        set => saturation = Math.Clamp(value, -100f, 100f);
    }
}

/// <summary>A global post-processing volume; the renderer applies the active one's colour adjustment.</summary>
public sealed class Volume : Component
{
    public ColorAdjustments? colorAdjustments = new();
    public float weight = 1f;

    public bool TryGetColorAdjustments(out ColorAdjustments adjustments)
    {
        adjustments = colorAdjustments!;
        return colorAdjustments is not null;
    }
}
