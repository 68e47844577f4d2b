using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// What one camera draws this frame: the solid sub-meshes, the particle meshes (solid discs drawn
/// with the solids), the blended ones back to front, the world-space lines, and for the main
/// light's shadow the casters that reach each cascade. Lists are cleared, not reallocated.
/// </summary>
public sealed class CameraDrawLists
{
    private readonly DrawList[] casters = [new DrawList(), new DrawList()];

    public Camera Camera { get; private set; } = null!;

    public DrawList Opaque { get; } = new();

    public DrawList Particles { get; } = new();

    /// <summary>Blended sub-meshes, farthest first.</summary>
    public DrawList Transparent { get; } = new();

    public List<LineRenderer> Lines { get; } = new();

    /// <summary>Whether the main light casts a shadow for this camera (a light that casts, a pipeline that allows it).</summary>
    public bool CastsShadows { get; internal set; }

    /// <summary>The cascades fitted to this camera; valid while <see cref="CastsShadows"/>.</summary>
    public ShadowCascades Shadows { get; } = new();

    /// <summary>Every caster, for the nearest caster depth along the light.</summary>
    public DrawList AllCasters { get; } = new();

    /// <summary>The casters whose box reaches a cascade (0 or 1).</summary>
    public DrawList ShadowCasters(int cascade) => casters[cascade];

    internal void Begin(Camera camera)
    {
        Camera = camera;
    }

    internal void Clear()
    {
        Camera = null!;
        Opaque.Clear();
        Particles.Clear();
        Transparent.Clear();
        Lines.Clear();
        AllCasters.Clear();
        casters[0].Clear();
        casters[1].Clear();
        CastsShadows = false;
    }
}
