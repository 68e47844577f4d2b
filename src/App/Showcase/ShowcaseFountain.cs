using System;
using System.Collections.Generic;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// A fountain of sparks drawn the way the game draws debris, through the kit's
/// <see cref="TriangleParticleRenderer"/>: this component moves the particles and hands their
/// positions, colours and radii to the renderer each frame. Each spark has a radius of its own
/// between <see cref="minRadius"/> and <see cref="maxRadius"/> and shrinks as it ages, so discs of
/// many sizes are on screen at once. When <see cref="fixedPositions"/> is given the fountain is off
/// and still particles stand at those points, with <see cref="fixedRadii"/> (or
/// <see cref="maxRadius"/>) as radii.
/// </summary>
public sealed class ShowcaseFountain : Component
{
    /// <summary>The renderer to draw with; the one on this node when not set.</summary>
    public TriangleParticleRenderer? particles;

    [Range(1, TriangleParticleRenderer.MaxParticleCount)]
    public int count = 400;
    public float minRadius = 0.02f;
    public float maxRadius = 0.07f;
    public Color startColor = new(1f, 0.85f, 0.3f);
    public Color endColor = new(0.9f, 0.2f, 0.1f);
    public float speed = 4f;

    /// <summary>Half-angle of the fountain's cone, degrees.</summary>
    public float spread = 20f;
    public float lifetime = 1.6f;
    public float gravity = -6f;

    /// <summary>Still particles at these world positions, in <see cref="startColor"/>; the fountain is off.</summary>
    public List<Vector3> fixedPositions = new();

    /// <summary>Radii of the still particles, in order; missing ones take <see cref="maxRadius"/>.</summary>
    public List<float> fixedRadii = new();

    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] velocities = Array.Empty<Vector3>();
    private float[] ages = Array.Empty<float>();
    private float[] sizes = Array.Empty<float>();
    private float[] radii = Array.Empty<float>();
    private Color32[] colors = Array.Empty<Color32>();

    // The renderer keeps its node on the camera, which may be this node: the spout is taken at start.
    private Vector3 spout;
    private Quaternion spoutRotation = Quaternion.Identity;
    private bool still;

    protected override void Start()
    {
        spout = Transform.Position;
        spoutRotation = Transform.Rotation;
        particles ??= GetComponent<TriangleParticleRenderer>();
        if (particles is null || !Link(particles))
        {
            Log.Error($"{Node.Name}: the fountain needs a TriangleParticleRenderer with a mesh renderer, a mesh filter and a camera");
            particles = null;
            return;
        }

        still = fixedPositions.Count > 0;
        var n = still ? Math.Min(fixedPositions.Count, TriangleParticleRenderer.MaxParticleCount) : Math.Clamp(count, 1, TriangleParticleRenderer.MaxParticleCount);
        positions = new Vector3[n];
        velocities = new Vector3[n];
        ages = new float[n];
        sizes = new float[n];
        radii = new float[n];
        colors = new Color32[n];
        for (var k = 0; k < n; k++)
        {
            if (still)
            {
                positions[k] = fixedPositions[k];
                sizes[k] = k < fixedRadii.Count ? fixedRadii[k] : maxRadius;
            }
            else
            {
                // Staggered ages so the fountain starts full instead of in one burst.
                ages[k] = lifetime * k / n;
                Respawn(k);
                Advance(k, ages[k]);
            }
        }

        Refresh();
        particles.ManualStart(positions, colors, radii, particles.CalcBounds(particles.camera.farClipPlane), null);
        particles.ManualUpdate(positions, colors, radii);
    }

    protected override void Update(float deltaTime)
    {
        if (particles is null)
        {
            return;
        }

        if (!still)
        {
            for (var k = 0; k < positions.Length; k++)
            {
                ages[k] += deltaTime;
                if (ages[k] >= lifetime)
                {
                    ages[k] -= lifetime;
                    Respawn(k);
                    Advance(k, ages[k]);
                }
                else
                {
                    Advance(k, deltaTime);
                }
            }
        }

        Refresh();
        particles.ManualUpdate(positions, colors, radii);
    }

    /// <summary>Fills in the renderer's links that the scene left out; false when one can't be found.</summary>
    private static bool Link(TriangleParticleRenderer renderer)
    {
        if (renderer.renderer is null && renderer.GetComponent<MeshRenderer>() is { } meshRenderer)
        {
            renderer.renderer = meshRenderer;
        }

        if (renderer.meshFilter is null)
        {
            renderer.meshFilter = renderer.GetComponent<MeshFilter>() ?? renderer.Node.AddComponent<MeshFilter>();
        }

        if (renderer.camera is null && Camera.Main is { } main)
        {
            renderer.camera = main;
        }

        return renderer.renderer is not null && renderer.camera is not null;
    }

    private void Respawn(int k)
    {
        var cone = MathF.Tan(spread * VectorMath.Deg2Rad);
        var sideways = GameRandom.InsideUnitCircle * cone;
        var direction = VectorMath.Normalize(new Vector3(sideways.X, 1f, sideways.Y));
        positions[k] = spout;
        velocities[k] = Vector3.Transform(direction, spoutRotation) * speed * (0.75f + 0.5f * GameRandom.Value);
        sizes[k] = GameRandom.Range(minRadius, maxRadius);
    }

    private void Advance(int k, float dt)
    {
        velocities[k] += new Vector3(0f, gravity * dt, 0f);
        positions[k] += velocities[k] * dt;
    }

    /// <summary>Colour and radius of each particle from its age.</summary>
    private void Refresh()
    {
        for (var k = 0; k < positions.Length; k++)
        {
            var life = still ? 0f : Math.Clamp(ages[k] / Math.Max(lifetime, 1e-3f), 0f, 1f);
            colors[k] = (Color32)Color.Lerp(startColor, endColor, life);
            radii[k] = sizes[k] * (1f - 0.6f * life);
        }
    }
}
