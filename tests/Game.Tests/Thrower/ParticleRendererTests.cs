/*
 * Checks the particle pool behind the blades' trails: its start, ring of slots, per-frame step,
 * hiding, clearing and upload to the mesh. The constructor builds a camera and a particle node in
 * a headless engine, but leaves the pool unstarted, so a test calls ManualStart with its own
 * settings before it emits or updates. Results are read from the renderer's state arrays or, for
 * what is drawn, from the raw vertices of the mesh. With a thread pool the two differ by a frame,
 * and the test must wait for the pool before it reads the state.
 */
using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Ostak;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

public sealed class ParticleRendererTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly Color32 Red = new(255, 32, 4, 255);
    /// <summary>
    /// Created before the constructor body runs, so the engine is there when the nodes are made.
    /// xUnit builds a new instance of the class for each test case, so no pool state carries over.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly MeshFilter meshFilter;
    private readonly MeshRenderer meshRenderer;
    private readonly ParticleRenderer particles;

    public ParticleRendererTests()
    {
        var camera = new Node("Camera").AddComponent<Camera>();
        var node = new Node("Particles");
        meshFilter = node.AddComponent<MeshFilter>();
        meshRenderer = node.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = new Material("Particle", "Particle");
        particles = node.AddComponent<ParticleRenderer>();
        particles.camera = camera;
        particles.renderer = meshRenderer;
        particles.meshFilter = meshFilter;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void StartParksEveryParticleAtRestOutOfSight()
    {
        // A resistance other than the default 1 shows the division in the start velocity: 9.81 / 2
        // = 4.905 downwards, the speed at which drag would balance gravity.
        particles.ManualStart(new ParticleRenderer.Settings { particleCount = 10, airResistance = 2f });

        // Three vertices per particle, so 10 particles make 30.
        Assert.Equal(30, meshFilter.mesh!.VertexCount);
        Assert.Equal("ParticleRenderer", meshFilter.mesh.Name);
        Assert.All(particles.Positions.ToArray(), p => Assert.Equal(new Vector3(0f, -1000f, 0f), p));
        Assert.All(particles.Velocities.ToArray(), v => Assert.Equal(new Vector3(0f, -9.81f / 2f, 0f), v));
        Assert.All(particles.Radii.ToArray(), r => Assert.Equal(0f, r));
    }

    [Fact]
    public void AnEmptyPoolLeavesTheRendererUnstartedAndEveryCallDoesNothing()
    {
        // Switched off beforehand, so that a start which enabled the renderer despite the empty
        // pool would show.
        meshRenderer.Enabled = false;
        particles.ManualStart(new ParticleRenderer.Settings { particleCount = 0 });

        particles.Emit(Vector3.One, Vector3.One, Red, 0.1f);
        particles.ManualUpdate(Frame, null);
        particles.Clear();

        Assert.Null(meshFilter.mesh);
        Assert.False(meshRenderer.Enabled);
        Assert.True(particles.Positions.IsEmpty);
    }

    [Fact]
    public void TheRingReplacesTheOldestParticle()
    {
        particles.ManualStart(new ParticleRenderer.Settings());

        // The default pool has 100 slots: emission 100 wraps round to slot 0 and leaves the next
        // index at 1, where the now oldest particle, emission 1, still stands.
        for (var i = 0; i < 101; i++)
        {
            particles.Emit(new Vector3(i, 0f, 0f), Vector3.Zero, Red, 0.1f);
        }

        Assert.Equal(1, particles.NextIndex);
        Assert.Equal(new Vector3(100f, 0f, 0f), particles.Positions[0]);
        Assert.Equal(new Vector3(1f, 0f, 0f), particles.Positions[1]);
    }

    [Fact]
    public void AParticleSlowsAndShrinksWithoutGravity()
    {
        particles.ManualStart(new ParticleRenderer.Settings());
        particles.Emit(Vector3.Zero, new Vector3(6f, 0f, 0f), Red, 0.1f);

        particles.ManualUpdate(Frame, null);
        // Drag comes before the move: the speed falls by the factor 1 - 1/60 to 5.9, and that
        // slower speed carries the particle for the frame, about 0.0983.
        Assert.Equal(6f * (59f / 60f) * Frame, particles.Positions[0].X, 1e-6f);
        Assert.Equal(0f, particles.Positions[0].Y);

        // Starts at 1 because one step has already run, which makes 60 steps, or one second, in
        // total. The radius shrinks by 59/60 a step, from 0.1 to about 0.0365.
        for (var i = 1; i < 60; i++)
        {
            particles.ManualUpdate(Frame, null);
        }

        Assert.Equal(0.1f * MathF.Pow(59f / 60f, 60f), particles.Radii[0], 1e-5f);
        Assert.Equal(0.0365f, particles.Radii[0], 1e-4f);
    }

    [Fact]
    public void ALongFrameStopsAParticleWhereItIs()
    {
        particles.ManualStart(new ParticleRenderer.Settings());
        particles.Emit(Vector3.One, new Vector3(3f, 4f, 5f), Red, 0.1f);

        // At 1.5 seconds the drag factor 1 - 1.5 would be negative and throw the particle
        // backwards. It is held at zero, and as drag comes before the move, the position stays
        // put.
        particles.ManualUpdate(1.5f, null);

        Assert.Equal(Vector3.One, particles.Positions[0]);
        Assert.Equal(Vector3.Zero, particles.Velocities[0]);
        Assert.Equal(0f, particles.Radii[0]);
    }

    [Fact]
    public void ClearParksParticlesAndRestartsTheRingButKeepsRadii()
    {
        var settings = new ParticleRenderer.Settings { invisiblePosition = new Vector3(0f, -50f, 0f) };
        particles.ManualStart(settings);
        particles.Emit(Vector3.One, Vector3.One, Red, 0.2f);
        particles.Emit(Vector3.One, Vector3.One, Red, 0.3f);

        particles.Clear();

        // Slot 1 is checked below because both emitted slots must be parked, not just the one the
        // ring returns to. Velocity becomes zero here, unlike the falling velocity that
        // ManualStart gives.
        Assert.Equal(0, particles.NextIndex);
        Assert.Equal(settings.invisiblePosition, particles.Positions[1]);
        Assert.Equal(Vector3.Zero, particles.Velocities[1]);
        Assert.Equal(0.3f, particles.Radii[1]);
        Assert.Equal(Red, particles.Colors[1]);
    }

    [Fact]
    public void AHiddenRendererDropsNewParticlesAndDoesNotStep()
    {
        particles.ManualStart(new ParticleRenderer.Settings());
        particles.Emit(Vector3.One, Vector3.One, Red, 0.2f);

        particles.Hide();
        particles.Emit(Vector3.Zero, Vector3.Zero, Red, 0.5f);
        particles.ManualUpdate(Frame, null);

        // The dropped particle takes no slot, so the index stays at 1. The first one has a
        // velocity, so a step would have moved it off its place.
        Assert.Equal(1, particles.NextIndex);
        Assert.Equal(Vector3.One, particles.Positions[0]);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(ParticleRenderer.InlineStepLimit)]
    [InlineData(ParticleRenderer.InlineStepLimit + 1)]
    public void WithAThreadPoolTheDrawnParticlesLagTheStateByOneFrameWhereverTheStepRuns(int particleCount)
    {
        using var pool = new SimpleThreadPool(1, 128);
        particles.ManualStart(new ParticleRenderer.Settings { particleCount = particleCount });
        particles.Emit(new Vector3(1f, 2f, 3f), new Vector3(60f, 0f, 0f), Red, 0.5f);

        // Frame 1 uploads the vertices no step has written yet and queues the step; frame 2 uploads that step.
        particles.ManualUpdate(Frame, pool);
        Assert.Equal(Vector3.Zero, DrawnPosition(0));
        // The step may still be writing on a worker, so the state is read only after the wait.
        pool.Wait();
        var stepped = particles.Positions[0];
        // Drag takes the speed from 60 to 59, and a sixtieth of a second at 59 moves X from 1 to
        // about 1.983.
        Assert.Equal(1f + 59f / 60f, stepped.X, 1e-5f);
        particles.ManualUpdate(Frame, pool);
        pool.Wait();

        Assert.Equal(stepped, DrawnPosition(0));
        // The second step has already moved the state on to about 2.950 while the mesh still shows
        // 1.983.
        Assert.NotEqual(stepped, particles.Positions[0]);
    }

    [Fact]
    public void EmittingAndSteppingAllocateNothing()
    {
        particles.ManualStart(new ParticleRenderer.Settings { particleCount = 500 });
        using var pool = new SimpleThreadPool(1, 128);
        // One update with the pool and one without run both paths beforehand, so that what they
        // allocate on first use stays out of the measurement.
        particles.ManualUpdate(Frame, pool);
        pool.Wait();
        particles.ManualUpdate(Frame, null);

        // Measured on a thread of its own, as the game's main thread is: on the test runner's pool
        // thread a loaded machine showed bytes counted that were none of the renderer's. The thread
        // works in the test's engine context, as the game's main thread works in its run's.
        var allocated = -1L;
        var context = EngineContext.Current;
        var measure = new System.Threading.Thread(() =>
        {
            using var scope = context.Enter();
            // The counter covers the calling thread alone: emitting, the inline step, and handing
            // work to the pool and waiting for it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                particles.Emit(new Vector3(i, 0f, 0f), Vector3.UnitY, Red, 0.01f);
                particles.ManualUpdate(Frame, null);
                particles.ManualUpdate(Frame, pool);
                pool.Wait();
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        measure.Start();
        // The join makes the thread's result visible here. The starting value of -1 means that
        // zero can only come from a finished measurement.
        measure.Join();

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Reads the position of the particle's first vertex, the leading 12 bytes of a 24-byte vertex.
    /// With three vertices a particle, particle 1 would begin at byte 72.
    /// </summary>
    private Vector3 DrawnPosition(int particle) =>
        MemoryMarshal.Read<Vector3>(meshFilter.mesh!.RawVertexData.Slice(particle * 3 * 24, 12));
}
