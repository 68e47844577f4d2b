/*
 * Builds a MeshRenderer, a ParticleRenderer and a MeshFilter on one node, ties them to a separate
 * camera that is not the main one, and starts the particle renderer with the requested count.
 */
using Whirlblade.Engine;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>A started particle renderer seen through a camera of its own.</summary>
internal static class ParticleRig
{
    public static ParticleRenderer Create(int count)
    {
        var camera = new Node("Particle Camera").AddComponent<Camera>();
        camera.isMain = false;
        var node = new Node("Particles");
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Particle", "Particle");
        var particles = node.AddComponent<ParticleRenderer>();
        particles.camera = camera;
        particles.renderer = renderer;
        particles.meshFilter = node.AddComponent<MeshFilter>();
        // Comes last, once the camera, renderer and mesh filter are assigned.
        particles.ManualStart(new ParticleRenderer.Settings { particleCount = count });
        return particles;
    }
}
