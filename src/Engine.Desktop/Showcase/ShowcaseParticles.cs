/*
 * Simulates particles on the CPU and rewrites one mesh with them each frame. Start sizes the
 * arrays and builds the mesh once, so later changes to the particle count or the fixed points
 * don't resize anything. Update ages and moves the fountain's particles, restarting each one whose
 * lifetime is over, and both methods end in Upload, which turns ages and positions into vertices.
 * Index k means the same particle in every per-particle array and owns vertices 3k to 3k + 2.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Particles the way the game draws debris: one triangle per particle in a single dynamic mesh
/// with a raw vertex stream (world position and radius, corner marker bytes, colour bytes) that
/// the Particle shader spreads into camera-facing discs. Either a fountain or, when
/// <see cref="fixedPositions"/> is given, still particles at those points.
/// </summary>
public sealed class ShowcaseParticles : Component
{
    public int count = 400;
    public float radius = 0.05f;
    public Color startColor = new(1f, 0.85f, 0.3f);
    public Color endColor = new(0.9f, 0.2f, 0.1f);
    public float speed = 4f;

    /// <summary>Half-angle of the fountain's cone, degrees.</summary>
    public float spread = 20f;
    public float lifetime = 1.6f;
    public float gravity = -6f;

    /// <summary>Still particles at these world positions, in <see cref="startColor"/>; the fountain is off.</summary>
    public List<Vector3> fixedPositions = new();

    private Mesh? mesh;
    private Material? material;
    private Camera? camera;
    private Vertex[] vertices = Array.Empty<Vertex>();
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] velocities = Array.Empty<Vector3>();
    private float[] ages = Array.Empty<float>();

    protected override void Start()
    {
        camera = Camera.Main;
        var renderer = GetComponent<MeshRenderer>();
        var filter = GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
        if (renderer?.SharedMaterial is { } shared)
        {
            // Upload writes a shader value every frame; the copy keeps that write off the shared
            // material.
            material = shared.Copy(shared.Name + "_copied");
            renderer.SharedMaterial = material;
        }

        // Indices are 16-bit: 21845 particles give 65535 vertices, so the highest index is 65534.
        // A count of zero or less still gives one particle.
        var n = fixedPositions.Count > 0 ? fixedPositions.Count : Math.Clamp(count, 1, 21845);
        vertices = new Vertex[3 * n];
        positions = new Vector3[n];
        velocities = new Vector3[n];
        ages = new float[n];
        mesh = new Mesh("ShowcaseParticles");
        mesh.MarkDynamic();
        // These three attributes must keep the order and sizes of the Vertex fields: 16 + 4 + 4 =
        // 24 bytes.
        mesh.SetVertexBufferParams(
            3 * n,
            new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float32, 4),
            new VertexAttributeDescriptor(VertexAttribute.Normal, VertexAttributeFormat.UNorm8, 4),
            new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4));
        var indices = new ushort[3 * n];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)i;
        }

        mesh.SetIndexBufferParams(indices.Length, IndexFormat.UInt16);
        mesh.SetIndexBufferData(indices);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, indices.Length));
        // Set wide once, as nothing here recomputes the bounds while particles move.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(1000f, 1000f, 1000f));
        filter.mesh = mesh;

        for (var k = 0; k < n; k++)
        {
            // Corner markers are written only here; Upload changes just position and colour.
            vertices[3 * k].Corner = new Color32(255, 0, 0, 0);
            vertices[3 * k + 1].Corner = new Color32(0, 255, 0, 0);
            vertices[3 * k + 2].Corner = new Color32(0, 0, 255, 0);
            if (fixedPositions.Count > 0)
            {
                positions[k] = fixedPositions[k];
            }
            else
            {
                // Staggered ages so the fountain starts full instead of in one burst.
                ages[k] = lifetime * k / n;
                // Respawn comes first because Advance adds to the position and velocity it sets.
                Respawn(k);
                Advance(k, ages[k]);
            }
        }

        Upload();
    }

    protected override void Update(float deltaTime)
    {
        if (mesh is null)
        {
            return;
        }

        if (fixedPositions.Count == 0)
        {
            for (var k = 0; k < positions.Length; k++)
            {
                ages[k] += deltaTime;
                if (ages[k] >= lifetime)
                {
                    // The time past the end carries over: with a lifetime of 1.6, an age of 1.61
                    // becomes 0.01, and the new particle is moved by that much.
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

        // Still particles are uploaded too, so changes to radius, colour or camera view show.
        Upload();
    }

    /// <summary>
    /// Scaling a unit-circle point by the cone's tangent and setting y to 1 limits the tilt to the
    /// spread: at 20 degrees the rim lies 0.364 sideways. The age is left to the caller.
    /// </summary>
    private void Respawn(int k)
    {
        var cone = MathF.Tan(spread * VectorMath.Deg2Rad);
        var sideways = GameRandom.InsideUnitCircle * cone;
        var direction = VectorMath.Normalize(new Vector3(sideways.X, 1f, sideways.Y));
        positions[k] = Transform.Position;
        velocities[k] = Vector3.Transform(direction, Transform.Rotation) * speed * (0.75f + 0.5f * GameRandom.Value);
    }

    /// <summary>
    /// Velocity changes before position: rising at 4 with gravity -6, a step of 0.1 gives 3.4 and a
    /// move of 0.34.
    /// </summary>
    private void Advance(int k, float dt)
    {
        velocities[k] += new Vector3(0f, gravity * dt, 0f);
        positions[k] += velocities[k] * dt;
    }

    private void Upload()
    {
        if (mesh is null)
        {
            return;
        }

        for (var k = 0; k < positions.Length; k++)
        {
            // The lower limit avoids dividing by a zero lifetime. Halfway through life, radius
            // 0.05 shrinks to 0.035; fixed particles stay at full size.
            var life = fixedPositions.Count > 0 ? 0f : Math.Clamp(ages[k] / Math.Max(lifetime, 1e-3f), 0f, 1f);
            var color = (Color32)Color.Lerp(startColor, endColor, life);
            var size = radius * (1f - 0.6f * life);
            for (var c = 0; c < 3; c++)
            {
                ref var vertex = ref vertices[3 * k + c];
                vertex.Position = new Vector4(positions[k], size);
                vertex.Color = color;
            }
        }

        mesh.SetVertexBufferData<Vertex>(vertices);
        if (material is not null && camera is not null)
        {
            // Pixels that one unit covers at distance 1, as the particle shader expects.
            var tan = MathF.Tan(camera.fieldOfView * VectorMath.Deg2Rad * 0.5f);
            material.SetFloat("_ScaleFactor", camera.PixelHeight * 0.5f / tan);
        }
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector4 Position;
        public Color32 Corner;
        public Color32 Color;
    }
}
