using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Draws many small disc particles in one draw call: each particle is one triangle of a single
/// dynamic mesh, whose three vertices carry the same world position, radius and colour plus a
/// corner marker, and the particle shader turns each triangle into a screen-facing disc. This
/// component only builds and refreshes the vertex data; whoever owns the particles moves them.
/// </summary>
public class TriangleParticleRenderer : Component
{
    /// <summary>16-bit indices reach 65535, so 3 × 21845 − 1 = 65534 is the last index that fits.</summary>
    public const int MaxParticleCount = 21845;

    private const float DegreesToRadians = 0.017453292f;

    /// <summary>The camera the particles are seen through; set on the scene object.</summary>
    public Camera camera = null!;

    /// <summary>The mesh renderer on this object; set on the scene object.</summary>
    public MeshRenderer renderer = null!;

    /// <summary>The mesh holder on this object; set on the scene object.</summary>
    public MeshFilter meshFilter = null!;

    protected Mesh? mesh;
    protected Vertex[]? vertices;
    protected ushort[]? indices;
    protected Material? material;
    protected ProfilerSampler? sampler;

    public bool Visible => renderer.Enabled;

    public Camera Camera => camera;

    /// <summary>
    /// Prepares the mesh for <c>worldPositions.Count</c> particles (the colours and radii are not
    /// read here) and takes a private copy of the particle material: <paramref name="overrideMaterial"/>
    /// when given, else the renderer's own. An empty list changes nothing.
    /// </summary>
    public void ManualStart(
        IReadOnlyList<Vector3>? worldPositions,
        IReadOnlyList<Color32>? colors,
        IReadOnlyList<float>? radii,
        Bounds bounds,
        Material? overrideMaterial)
    {
        if (worldPositions is null || worldPositions.Count == 0)
        {
            return;
        }

        sampler ??= new ProfilerSampler("TriangleParticleRenderer.UpdateVertices");
        InitMesh(worldPositions, colors, radii, bounds);

        // A second start without an override finds its own copy on the renderer and keeps it.
        var source = overrideMaterial ?? renderer.SharedMaterial;
        if (source is not null && material != source)
        {
            material = source.Copy(source.Name + "_copied");
            renderer.SharedMaterial = material;
        }

        renderer.Enabled = true;
    }

    /// <summary>Writes every particle into the vertices and uploads them; nothing while hidden or for an empty list.</summary>
    public void ManualUpdate(IReadOnlyList<Vector3>? worldPositions, IReadOnlyList<Color32> colors, IReadOnlyList<float> radii)
    {
        if (worldPositions is null || !renderer.Enabled || worldPositions.Count == 0)
        {
            return;
        }

        UpdateMaterial();
        UpdateVertices(worldPositions, colors, radii);
        ApplyToMesh();
        UpdateTransform();
    }

    /// <summary>Uploads the vertices as they stand, for when another thread has written them.</summary>
    public void ManualUpdate()
    {
        if (!renderer.Enabled)
        {
            return;
        }

        UpdateMaterial();
        ApplyToMesh();
        UpdateTransform();
    }

    /// <summary>
    /// Writes position, radius and colour of each particle into its three vertices and leaves the
    /// corner markers alone. Touches nothing but the vertex array, so it may run on a worker thread.
    /// </summary>
    public void UpdateVertices(IReadOnlyList<Vector3> worldPositions, IReadOnlyList<Color32> colors, IReadOnlyList<float> radii)
    {
        if (vertices is null)
        {
            return;
        }

        sampler?.Begin();
        var count = Math.Min(worldPositions.Count, vertices.Length / 3);
        if (worldPositions is Vector3[] positionArray && colors is Color32[] colorArray && radii is float[] radiusArray)
        {
            // The usual case: plain arrays, read without interface calls.
            for (var k = 0; k < count; k++)
            {
                WriteParticle(vertices, k, positionArray[k], colorArray[k], radiusArray[k]);
            }
        }
        else
        {
            for (var k = 0; k < count; k++)
            {
                WriteParticle(vertices, k, worldPositions[k], colors[k], radii[k]);
            }
        }

        sampler?.End();
    }

    /// <summary>Uploads the whole vertex array; indices and bounds stay as they are.</summary>
    public void ApplyToMesh()
    {
        if (mesh is null || vertices is null)
        {
            return;
        }

        mesh.SetVertexBufferData<Vertex>(vertices);
    }

    /// <summary>
    /// Sets "_ScaleFactor" to the pixels that one unit covers at distance 1, which the shader
    /// needs to size the discs on screen.
    /// </summary>
    public void UpdateMaterial()
    {
        if (material is null)
        {
            return;
        }

        // PixelHeight is the camera's target texture height when it renders into one, else the screen's.
        var height = (float)camera.PixelHeight;
        material.SetFloat("_ScaleFactor", height * 0.5f / MathF.Tan(camera.fieldOfView * DegreesToRadians * 0.5f));
    }

    /// <summary>Puts this object on the camera, so that bounds from <see cref="CalcBounds"/> follow the view.</summary>
    public void UpdateTransform()
    {
        var cameraTransform = camera.Transform;
        Transform.SetPositionAndRotation(cameraTransform.Position, cameraTransform.Rotation);
        Transform.LocalScale = cameraTransform.LocalScale;
    }

    public void SetBounds(Bounds bounds)
    {
        if (mesh is not null)
        {
            mesh.Bounds = bounds;
        }
    }

    /// <summary>
    /// The camera's view frustum up to <paramref name="maxDepth"/>, as a box in the camera's own
    /// frame. With this object kept on the camera the mesh is never culled, although its vertices
    /// are world positions.
    /// </summary>
    public Bounds CalcBounds(float maxDepth)
    {
        var t = MathF.Tan(camera.fieldOfView * DegreesToRadians * 0.5f);
        var near = camera.nearClipPlane;
        return new Bounds
        {
            Center = new Vector3(0f, 0f, (near + maxDepth) * 0.5f),
            Extents = new Vector3(t * maxDepth * camera.Aspect, t * maxDepth, (maxDepth - near) * 0.5f),
        };
    }

    public void Hide()
    {
        if (renderer.Enabled)
        {
            renderer.Enabled = false;
        }
    }

    public void Show()
    {
        if (!renderer.Enabled)
        {
            renderer.Enabled = true;
        }
    }

    /// <summary>
    /// Creates the mesh on first use and sizes the arrays and buffers for the particle count;
    /// with the count unchanged an existing mesh is left as it is.
    /// </summary>
    protected void InitMesh(IReadOnlyList<Vector3> worldPositions, IReadOnlyList<Color32>? colors, IReadOnlyList<float>? radii, Bounds bounds)
    {
        var particleCount = worldPositions.Count;
        if (particleCount > MaxParticleCount)
        {
            // Further particles would wrap the 16-bit indices onto other particles' vertices.
            Log.Warning(GetType().Name + ": " + particleCount + " particles exceed the 16-bit index limit; drawing the first " + MaxParticleCount);
            particleCount = MaxParticleCount;
        }

        var meshExisted = mesh is not null;
        if (mesh is null)
        {
            mesh = new Mesh(GetType().Name);
            mesh.MarkDynamic();
            meshFilter.mesh = mesh;
            mesh.Bounds = bounds;
        }

        var vertexCount = particleCount * 3;
        var reallocated = false;
        if (vertices is null || vertices.Length != vertexCount)
        {
            vertices = new Vertex[vertexCount];
            reallocated = true;
        }

        if (indices is null || indices.Length != vertexCount)
        {
            indices = new ushort[vertexCount];
            reallocated = true;
        }

        if (!reallocated && meshExisted)
        {
            return;
        }

        // The attributes of a Vertex record, in its order.
        mesh.SetVertexBufferParams(
            vertexCount,
            new(VertexAttribute.Position, VertexAttributeFormat.Float32, 4),
            new(VertexAttribute.Normal, VertexAttributeFormat.UNorm8, 4),
            new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4));
        mesh.SetIndexBufferParams(vertexCount, IndexFormat.UInt16);
        for (var k = 0; k < particleCount; k++)
        {
            var first = k * 3;
            indices[first] = (ushort)first;
            indices[first + 1] = (ushort)(first + 1);
            indices[first + 2] = (ushort)(first + 2);
            vertices[first].normalX = 255;
            vertices[first + 1].normalY = 255;
            vertices[first + 2].normalZ = 255;
        }

        mesh.SetIndexBufferData(indices);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, vertexCount, MeshTopology.Triangles));
    }

    private static void WriteParticle(Vertex[] target, int particle, Vector3 position, Color32 color, float radius)
    {
        var first = particle * 3;
        for (var i = first; i < first + 3; i++)
        {
            ref var vertex = ref target[i];
            vertex.position = position;
            vertex.radius = radius;
            vertex.colorR = color.r;
            vertex.colorG = color.g;
            vertex.colorB = color.b;
            vertex.colorA = color.a;
        }
    }

    /// <summary>
    /// One vertex of the particle stream, 24 bytes: position and radius as four floats, the corner
    /// marker as four normalised bytes (the normal attribute) and the colour as four normalised bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct Vertex
    {
        public Vector3 position;
        public float radius;
        public byte normalX;
        public byte normalY;
        public byte normalZ;
        public byte normalW;
        public byte colorR;
        public byte colorG;
        public byte colorB;
        public byte colorA;
    }
}
