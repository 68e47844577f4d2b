using System;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// The game's one pool of small debris and trail particles: hit sparks, the trail behind a flying
/// blade and the dots along the aim line. The pool is a ring (a new particle replaces the oldest);
/// particles are never removed, they slow down and shrink away. With a thread pool each frame
/// uploads what the previous particle step wrote and then steps again, so what is drawn lags the
/// state by one frame; a large pool steps as a job between frames, a small one at once.
/// </summary>
/// <remarks>
/// Particles are emitted from physics steps and level updates, which may meet a particle step still
/// running on a worker from the previous frame; one lock guards the particle arrays and the vertex
/// array. <see cref="ManualUpdate"/> runs after the owner has waited for the pool, so it uploads
/// without the lock.
/// </remarks>
public sealed partial class ParticleRenderer : TriangleParticleRenderer
{
    /// <summary>
    /// Pools up to this size step on the main thread even when a thread pool is given: their step
    /// takes a few microseconds, less than waking a worker and waiting for it at the next frame.
    /// </summary>
    internal const int InlineStepLimit = 4096;

    private readonly object gate = new();
    private Settings? settings;
    private Vector3[]? positions;
    private Vector3[]? velocities;
    private Color32[]? colors;
    private float[]? radii;
    private int nextIndex;
    private float lastDeltaTime;
    private ProfilerSampler? particleSampler;
    private Action? updateAction;

    /// <summary>The slot the next emitted particle takes.</summary>
    internal int NextIndex => nextIndex;

    internal ReadOnlySpan<Vector3> Positions => positions;

    internal ReadOnlySpan<Vector3> Velocities => velocities;

    internal ReadOnlySpan<float> Radii => radii;

    internal ReadOnlySpan<Color32> Colors => colors;

    public void ManualStart(Settings? settings)
    {
        this.settings = settings;
        if (settings is not null && settings.particleCount > 0)
        {
            InitParticles();
            ManualStart(positions, colors, radii, CalcBounds(), null);
        }

        particleSampler ??= new ProfilerSampler("ParticleRenderer.UpdateParticles");
        updateAction ??= UpdateParticles;
    }

    /// <summary>Parks every particle out of sight, at rest, and restarts the ring; radii and colours stay.</summary>
    public void Clear()
    {
        if (settings is null || positions is null)
        {
            return;
        }

        lock (gate)
        {
            Array.Fill(positions, settings.invisiblePosition);
            Array.Clear(velocities!);
            nextIndex = 0;
        }
    }

    /// <summary>Adds a particle in place of the oldest; dropped while the renderer is hidden or unstarted.</summary>
    public void Emit(Vector3 position, Vector3 velocity, Color32 color, float particleRadius)
    {
        if (positions is null || !Visible)
        {
            return;
        }

        lock (gate)
        {
            positions[nextIndex] = position;
            velocities![nextIndex] = velocity;
            colors![nextIndex] = color;
            radii![nextIndex] = particleRadius;
            nextIndex++;
            if (nextIndex >= positions.Length)
            {
                nextIndex = 0;
            }
        }
    }

    /// <summary>
    /// Once per frame, after the owner waited for <paramref name="threadPool"/>: uploads what the last
    /// particle step wrote, then steps again, as a job on the pool for a pool larger than
    /// <see cref="InlineStepLimit"/> and at once for a smaller one (drawn a frame later either way).
    /// Without a thread pool it steps and uploads at once.
    /// </summary>
    public void ManualUpdate(float deltaTime, SimpleThreadPool? threadPool)
    {
        if (positions is null || !Visible)
        {
            return;
        }

        SetBounds(CalcBounds());
        lastDeltaTime = deltaTime;
        if (threadPool is not null)
        {
            ManualUpdate();
            if (positions.Length > InlineStepLimit)
            {
                threadPool.AddJob(updateAction!);
            }
            else
            {
                UpdateParticles();
            }
        }
        else
        {
            UpdateParticles();
            ManualUpdate(positions, colors!, radii!);
        }
    }

    /// <summary>The view frustum up to the camera's far plane, so the particle mesh is never culled.</summary>
    public Bounds CalcBounds() => CalcBounds(camera.farClipPlane);

    /// <summary>The speed at which gravity and air resistance would balance; where idle particles drift.</summary>
    public Vector3 TerminalVelocity() => PhysicsWorld.Current.Gravity / MathF.Max(settings!.airResistance, 0.01f);

    /// <summary>One step of every particle by the last frame time: drag, move, shrink, write the vertices.</summary>
    public void UpdateParticles()
    {
        if (positions is null)
        {
            return;
        }

        lock (gate)
        {
            particleSampler?.Begin();
            var dt = lastDeltaTime;
            var drag = Math.Clamp(1f - dt * settings!.airResistance, 0f, 1f);
            var shrinkStep = dt * settings.decay;
            var shrink = shrinkStep >= 0f ? 1f - MathF.Min(shrinkStep, 1f) : 1f;
            var p = positions;
            var v = velocities!;
            var r = radii!;
            for (var i = 0; i < p.Length; i++)
            {
                v[i] *= drag;
                p[i] += v[i] * dt;
                r[i] *= shrink;
            }

            UpdateVertices(p, colors!, r);
            particleSampler?.End();
        }
    }

    public void InitParticles()
    {
        var count = settings!.particleCount;
        if (count > MaxParticleCount)
        {
            Log.Warning($"ParticleRenderer: a pool of {count} particles is more than the {MaxParticleCount} one mesh can draw; using {MaxParticleCount}");
            count = MaxParticleCount;
        }

        positions = new Vector3[count];
        velocities = new Vector3[count];
        colors = new Color32[count];
        radii = new float[count];
        Array.Fill(positions, settings.invisiblePosition);
        Array.Fill(velocities, TerminalVelocity());
        nextIndex = 0;
    }
}
