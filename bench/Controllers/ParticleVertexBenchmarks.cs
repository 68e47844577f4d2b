/*
 * Setup builds one renderer with its camera, material and mesh filter, fills three arrays that
 * share one index per particle, and starts the renderer with them. The measured method then hands
 * over the same unchanged arrays on every call, so building the scene and generating the data stay
 * out of the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostak;
using Whirlblade.Engine;

namespace Whirlblade.Bench.Controllers;

/// <summary>
/// Writing and uploading the vertices of the largest particle mesh that 16-bit indices allow, as
/// the particle renderer does every frame; the target is no allocation per call.
/// </summary>
[MemoryDiagnoser]
public class ParticleVertexBenchmarks
{
    private const int Count = TriangleParticleRenderer.MaxParticleCount;
    private TriangleParticleRenderer particles = null!;
    private Vector3[] positions = null!;
    private Color32[] colors = null!;
    private float[] radii = null!;

    [GlobalSetup]
    public void Setup()
    {
        var camera = new Node("Camera").AddComponent<Camera>();
        var node = new Node("Particles");
        var meshRenderer = node.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = new Material("Particle", "Particle");
        particles = node.AddComponent<TriangleParticleRenderer>();
        particles.camera = camera;
        particles.renderer = meshRenderer;
        particles.meshFilter = node.AddComponent<MeshFilter>();

        positions = new Vector3[Count];
        colors = new Color32[Count];
        radii = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            // Spreads the particles over layers of 100 by 100, integer division picking row and
            // layer: index 12345 lands at (45, 23, 1).
            positions[i] = new Vector3(i % 100, i / 100 % 100, i / 10000);
            colors[i] = new Color32((byte)i, (byte)(i >> 8), 128, 255);
            // The remainder is taken before the product, so the radii cycle through 0.010 to
            // 0.016.
            radii[i] = 0.01f + i % 7 * 0.001f;
        }

        particles.ManualStart(positions, colors, radii, particles.CalcBounds(50f), null);
    }

    [Benchmark]
    public void UpdateAndUpload()
    {
        particles.UpdateVertices(positions, colors, radii);
        particles.ApplyToMesh();
    }
}
