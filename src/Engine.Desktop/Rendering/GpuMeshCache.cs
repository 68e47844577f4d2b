using System;
using System.Collections.Generic;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The GPU copies of the meshes being drawn, made on first use and freed once their mesh is
/// released or has not been drawn for a few seconds.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 300;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new();
    private readonly List<Mesh> evicted = new();
    private int frame;

    /// <summary>Starts a frame; every 60 frames the copies nobody drew for a while are freed.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var (mesh, gpu) in meshes)
        {
            if (mesh.IsReleased || frame - gpu.LastUsedFrame > EvictAfterFrames)
            {
                if (evicted.Count == evicted.Capacity)
                {
                    RendererGrowth.Note();
                }

                evicted.Add(mesh);
            }
        }

        for (var i = 0; i < evicted.Count; i++)
        {
            meshes[evicted[i]].Dispose();
            meshes.Remove(evicted[i]);
        }

        evicted.Clear();
    }

    /// <summary>The mesh's GPU copy, bound and up to date, marked as used this frame.</summary>
    public GpuMesh Bind(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
        }

        gpu.LastUsedFrame = frame;
        gpu.Bind(mesh);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            gpu.Dispose();
        }

        meshes.Clear();
    }
}
