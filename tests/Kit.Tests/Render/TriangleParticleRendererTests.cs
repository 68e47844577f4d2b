/*
 * Checks how a set of particles becomes a mesh with one triangle per particle, without a real
 * display. The constructor wires a camera, a mesh filter, a mesh renderer and the particle
 * renderer into one small scene. A typical test calls ManualStart, which sizes the mesh, lays out
 * the indices and copies the material, and then ManualUpdate, which writes the vertices and the
 * scale factor. The outcome is read back from the mesh's raw bytes and layout and from the
 * renderer's shared material.
 */
using System;
using System.Linq;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostak.Tests.Util;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Render;

public sealed class TriangleParticleRendererTests : IDisposable
{
    /// <summary>
    /// Bytes per vertex: four floats for position and radius (16), four marker bytes and four
    /// colour bytes, so 16 + 4 + 4 = 24.
    /// </summary>
    private const int Stride = 24;
    /// <summary>
    /// Field initialisers run in textual order and before the constructor body, so the host exists
    /// before any material or node is created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Camera camera;
    private readonly MeshFilter meshFilter;
    private readonly MeshRenderer meshRenderer;
    private readonly Material particleMaterial = new("Particle", "Particle");
    private readonly TriangleParticleRenderer particles;

    public TriangleParticleRendererTests()
    {
        camera = new Node("Camera").AddComponent<Camera>();
        // The camera gets a position, rotation and scale other than the defaults, so a transform
        // that was not copied from it shows up in the assertions.
        camera.Transform.SetPositionAndRotation(new Vector3(1f, 2f, -10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        camera.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var node = new Node("Particles");
        meshFilter = node.AddComponent<MeshFilter>();
        meshRenderer = node.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = particleMaterial;
        particles = node.AddComponent<TriangleParticleRenderer>();
        particles.camera = camera;
        particles.renderer = meshRenderer;
        particles.meshFilter = meshFilter;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void VertexIsTwentyFourPackedBytes()
    {
        Assert.Equal(Stride, Unsafe.SizeOf<TriangleParticleRenderer.Vertex>());
        Assert.Equal(Stride, Marshal.SizeOf<TriangleParticleRenderer.Vertex>());
        // Position and radius fill bytes 0 to 15, so the corner marker must begin at 16 and the
        // colour at 20.
        Assert.Equal(16, (int)Marshal.OffsetOf<TriangleParticleRenderer.Vertex>(nameof(TriangleParticleRenderer.Vertex.normalX)));
        Assert.Equal(20, (int)Marshal.OffsetOf<TriangleParticleRenderer.Vertex>(nameof(TriangleParticleRenderer.Vertex.colorR)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartWithoutParticlesChangesNothing(bool listGiven)
    {
        // Disabled beforehand, so that a start which wrongly switched the renderer on would be
        // noticed. An empty list and a null list must both leave it alone.
        meshRenderer.Enabled = false;

        particles.ManualStart(listGiven ? Array.Empty<Vector3>() : null, null, null, default, null);

        Assert.Null(meshFilter.mesh);
        Assert.False(meshRenderer.Enabled);
        Assert.Same(particleMaterial, meshRenderer.SharedMaterial);
    }

    [Fact]
    public void StartBuildsOneTrianglePerParticleWithSixteenBitIndices()
    {
        meshRenderer.Enabled = false;
        var bounds = new Bounds(new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 8f));

        particles.ManualStart(new Vector3[100], new Color32[100], new float[100], bounds, null);

        var mesh = meshFilter.mesh!;
        Assert.Equal("TriangleParticleRenderer", mesh.Name);
        Assert.True(mesh.IsDynamic);
        Assert.Equal(bounds, mesh.Bounds);
        Assert.Equal(300, mesh.VertexCount);
        Assert.Equal(Stride, mesh.RawStride);
        // The layout declares position as four floats because the fourth carries the radius. The
        // normal holds no direction but the marker that tells the three corners apart.
        Assert.Equal(
            new[]
            {
                new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float32, 4),
                new VertexAttributeDescriptor(VertexAttribute.Normal, VertexAttributeFormat.UNorm8, 4),
                new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
            },
            mesh.RawLayout.ToArray());
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        // Triangles share no vertices, since each corner carries its own marker. The indices
        // therefore simply count up: 100 particles give 0 to 299.
        Assert.Equal(Enumerable.Range(0, 300), mesh.IndexData.ToArray());
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(new SubMeshDescriptor(0, 300, MeshTopology.Triangles), mesh.GetSubMesh(0));
        Assert.True(meshRenderer.Enabled);
        Assert.True(particles.Visible);
    }

    [Fact]
    public void UpdateWritesEachParticleIntoItsThreeCornersAndUploadsThem()
    {
        // Position, red channel and radius all depend on the particle's number, so data written to
        // the wrong particle cannot compare equal.
        var positions = Enumerable.Range(0, 100).Select(i => new Vector3(i, -i, 0.5f * i)).ToArray();
        var colors = Enumerable.Range(0, 100).Select(i => new Color32((byte)i, 10, 20, 255)).ToArray();
        var radii = Enumerable.Range(0, 100).Select(i => 0.01f * i).ToArray();
        particles.ManualStart(positions, colors, radii, default, null);

        particles.ManualUpdate(positions, colors, radii);

        var data = meshFilter.mesh!.RawVertexData;
        Assert.Equal(300 * Stride, data.Length);
        for (var vertex = 0; vertex < 300; vertex++)
        {
            // Three consecutive vertices belong to one particle: vertex 5 gives 5 / 3 = 1, and its
            // corner is 5 % 3 = 2.
            var k = vertex / 3;
            var record = data.Slice(vertex * Stride, Stride);
            // Reads just the first 12 bytes of the record. The radius follows directly at byte 12.
            Assert.Equal(positions[k], MemoryMarshal.Read<Vector3>(record));
            Assert.Equal(radii[k], MemoryMarshal.Read<float>(record[12..]));
            // One byte of the marker is 255, which reads as 1.0 in UNorm8, and the rest are 0.
            // Corner 2 gives 0, 0, 255, 0, and the fourth byte stays 0.
            var marker = new byte[4];
            marker[vertex % 3] = 255;
            Assert.Equal(marker, record.Slice(16, 4).ToArray());
            Assert.Equal(new byte[] { colors[k].r, 10, 20, 255 }, record.Slice(20, 4).ToArray());
        }

        // Vertex 4 is the second corner of particle 1.
        Assert.Equal(new byte[] { 0, 255, 0, 0 }, data.Slice(4 * Stride + 16, 4).ToArray());
    }

    /// <summary>
    /// The first start swaps the shared material for a copy, so later property writes do not touch
    /// the material that was assigned. A restart must reuse that copy instead of copying the copy,
    /// which would lengthen the name each time. An override is copied as well, never used directly.
    /// </summary>
    [Fact]
    public void RestartingKeepsTheCopiedMaterialUnlessAnOverrideComes()
    {
        var positions = new Vector3[10];
        particles.ManualStart(positions, null, null, default, null);
        var copy = meshRenderer.SharedMaterial!;
        Assert.NotSame(particleMaterial, copy);
        Assert.Equal("Particle_copied", copy.Name);
        Assert.Equal("Particle", copy.Shader);

        particles.ManualStart(positions, null, null, default, null);
        Assert.Same(copy, meshRenderer.SharedMaterial);

        var overrideMaterial = new Material("Sparks", "Particle");
        particles.ManualStart(positions, null, null, default, overrideMaterial);
        Assert.Equal("Sparks_copied", meshRenderer.SharedMaterial!.Name);
        Assert.NotSame(overrideMaterial, meshRenderer.SharedMaterial);
    }

    [Fact]
    public void RestartWithAnotherCountResizesTheBuffers()
    {
        particles.ManualStart(new Vector3[100], null, null, default, null);
        var mesh = meshFilter.mesh!;

        // Going from 100 to 50 particles must shrink vertices, indices and submesh together to
        // 150, within the same mesh object. A leftover submesh of 300 would draw indices that no
        // longer exist.
        particles.ManualStart(new Vector3[50], null, null, default, null);

        Assert.Same(mesh, meshFilter.mesh);
        Assert.Equal(150, mesh.VertexCount);
        Assert.Equal(Enumerable.Range(0, 150), mesh.IndexData.ToArray());
        Assert.Equal(new SubMeshDescriptor(0, 150, MeshTopology.Triangles), mesh.GetSubMesh(0));
    }

    [Fact]
    public void MoreParticlesThanSixteenBitIndicesReachAreCappedWithAWarning()
    {
        using var log = new LogCapture();
        // At three vertices per particle, 65535 vertices allow 21845 particles, so this array
        // exceeds the limit by five.
        var positions = new Vector3[TriangleParticleRenderer.MaxParticleCount + 5];

        particles.ManualStart(positions, null, null, default, null);
        // The update receives the full, overlong arrays and must stay within the capped buffers.
        // The single warning expected below also shows that it does not warn a second time.
        particles.ManualUpdate(positions, new Color32[positions.Length], new float[positions.Length]);

        Assert.Equal(65535, meshFilter.mesh!.VertexCount);
        Assert.Equal(65534, meshFilter.mesh.IndexData[^1]);
        Assert.Equal(LogType.Warning, Assert.Single(log.Messages).Type);
    }

    /// <summary>
    /// The factor is height / (2 * tan(fieldOfView / 2)). At 60 degrees and 1920 pixels that is
    /// 1920 / 1.1547 = 1662.77. A target height other than 0 replaces the screen height, so 1080
    /// gives 935.31 although the screen has 1920.
    /// </summary>
    [Theory]
    [InlineData(1920, 0, 1662.77f)]
    [InlineData(960, 1920, 1662.77f)]
    [InlineData(1920, 1080, 935.31f)]
    public void ScaleFactorIsThePixelsPerUnitAtDistanceOne(int screenHeight, int targetHeight, float expected)
    {
        Device.ScreenHeight = screenHeight;
        camera.TargetHeight = targetHeight;
        camera.fieldOfView = 60f;
        var positions = new Vector3[4];
        particles.ManualStart(positions, null, null, default, null);

        particles.ManualUpdate(positions, new Color32[4], new float[4]);

        Assert.Equal(expected, meshRenderer.SharedMaterial!.GetFloat("_ScaleFactor"), 0.01f);
    }

    [Fact]
    public void HiddenRendererIsNotUpdatedUntilShown()
    {
        var positions = new[] { new Vector3(1f, 2f, 3f) };
        var colors = new Color32[1];
        var radii = new[] { 0.5f };
        particles.ManualStart(positions, colors, radii, default, null);
        var mesh = meshFilter.mesh!;
        // The version changes when the mesh is written to, so an equal number later proves that
        // nothing was uploaded.
        var version = mesh.Version;

        particles.Hide();
        particles.ManualUpdate(positions, colors, radii);
        particles.ManualUpdate();

        Assert.False(particles.Visible);
        Assert.Equal(version, mesh.Version);
        Assert.False(meshRenderer.SharedMaterial!.HasFloat("_ScaleFactor"));
        // The camera stands at (1, 2, -10), so a position still at zero shows that the hidden
        // renderer did not follow it either.
        Assert.Equal(Vector3.Zero, particles.Transform.Position);

        particles.Show();
        particles.ManualUpdate(positions, colors, radii);

        Assert.True(meshRenderer.Enabled);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(positions[0], MemoryMarshal.Read<Vector3>(mesh.RawVertexData));
    }

    /// <summary>
    /// Both overloads must tolerate a renderer without a mesh, and neither may create one.
    /// </summary>
    [Fact]
    public void UpdateBeforeStartDoesNothing()
    {
        particles.ManualUpdate(new Vector3[3], new Color32[3], new float[3]);
        particles.ManualUpdate();

        Assert.Null(meshFilter.mesh);
    }

    [Fact]
    public void TransformFollowsTheCameraAndBoundsCoverItsView()
    {
        Device.ScreenWidth = 1000;
        Device.ScreenHeight = 500;
        camera.fieldOfView = 90f;
        camera.nearClipPlane = 0.5f;
        particles.ManualStart(new Vector3[3], null, null, default, null);

        particles.UpdateTransform();
        var bounds = particles.CalcBounds(10f);

        Assert.Equal(camera.Transform.Position, particles.Transform.Position);
        // The dot product of two unit quaternions is 1 for equal rotations. The threshold leaves
        // room for float rounding.
        Assert.True(Quaternion.Dot(camera.Transform.Rotation, particles.Transform.Rotation) > 0.99999f);
        Assert.Equal(camera.Transform.LocalScale, particles.Transform.LocalScale);
        // The bounds lie in camera space. Depth runs from the near plane at 0.5 to 10, giving
        // centre 5.25 and half depth 4.75. At 90 degrees the half height at distance 10 is 10 *
        // tan(45°) = 10, and the aspect of 1000 / 500 doubles it to a half width of 20.
        AssertClose(new Vector3(0f, 0f, 5.25f), bounds.Center);
        AssertClose(new Vector3(20f, 10f, 4.75f), bounds.Extents);

        particles.SetBounds(bounds);
        Assert.Equal(bounds, meshFilter.mesh!.Bounds);
    }

    [Fact]
    public void PerFrameUpdateAllocatesNothing()
    {
        const int count = 1000;
        var positions = new Vector3[count];
        var colors = new Color32[count];
        var radii = new float[count];
        particles.ManualStart(positions, colors, radii, default, null);
        // One round of calls before measuring lets one-time allocations happen outside the counted
        // part.
        particles.ManualUpdate(positions, colors, radii);
        particles.ManualUpdate();
        particles.SetBounds(particles.CalcBounds(50f));

        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
        {
            positions[frame] = new Vector3(frame, 0f, 1f);
            particles.SetBounds(particles.CalcBounds(50f));
            particles.ManualUpdate(positions, colors, radii);
            particles.UpdateVertices(positions, colors, radii);
            particles.ManualUpdate();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares by distance, because the trigonometry behind the bounds does not give exact floats.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} != {expected}");
}
