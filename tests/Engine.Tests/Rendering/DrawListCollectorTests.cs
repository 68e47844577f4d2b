/*
 * Checks which draw lists a frame produces for given cameras, lights and renderers. A test builds
 * its scene from the helpers at the end, runs frames on the headless host, and reads host.Drawn,
 * which holds one set of lists per camera and the main light. Scene and pipeline settings must be
 * in place before the frame runs, since the lists are filled then. Most checks compare renderers
 * in order, because the order of a list is part of what is tested.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>What a frame draws, read from the lists the headless presenter builds as a window would.</summary>
public sealed class DrawListCollectorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each case gets a host of its own and Dispose
    /// ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Each_sub_mesh_goes_to_the_list_its_material_asks_for()
    {
        var camera = AddCamera("Camera", Vector3.Zero);
        new Node("Sun").AddComponent<Light>().Transform.Rotation = VectorMath.Euler(50f, 30f, 0f);
        var solid = AddRenderer("Solid", new Vector3(0f, 0f, 5f), Lit("Stone"));
        var near = AddRenderer("Near glass", new Vector3(0f, 0f, 3f), Lit("Glass", alpha: 0.5f));
        var far = AddRenderer("Far glass", new Vector3(0f, 0f, 9f), Lit("Smoke", alpha: 0.5f));
        var sparks = AddRenderer("Sparks", new Vector3(0f, 0f, 4f), new Material("Sparks", Material.ParticleShader));
        // The line shader on a mesh puts it among the transparent surfaces; the Lines list is for
        // LineRenderer components.
        var ribbon = AddRenderer("Ribbon", new Vector3(0f, 0f, 4f), new Material("Ribbon", Material.LineShader));
        var ghost = AddRenderer("Ghost", new Vector3(1f, 0f, 5f), Lit("Stone"));
        ghost.shadowsOnly = true;
        var flat = AddRenderer("No shadow", new Vector3(-1f, 0f, 5f), Lit("Stone"));
        flat.castShadows = false;
        var line = new Node("Aim").AddComponent<LineRenderer>();
        line.points.AddRange([Vector3.Zero, Vector3.One]);
        // Three ways to be left out: an inactive node, a disabled renderer, and a renderer whose
        // node has no mesh. None may show up in the lists below.
        AddRenderer("Off", Vector3.Zero, Lit("Stone")).Node.SetActive(false);
        AddRenderer("Disabled", Vector3.Zero, Lit("Stone")).Enabled = false;
        new Node("No mesh").AddComponent<MeshRenderer>().SharedMaterial = Lit("Stone");

        host.RunFrame();

        var lists = Assert.Single(host.Drawn.Cameras);
        Assert.Same(camera, lists.Camera);
        Assert.Equal([solid, flat], Renderers(lists.Opaque));
        Assert.Equal([sparks], Renderers(lists.Particles));
        // Blended surfaces run from far to near so that each blends over what lies behind it:
        // depths 9, 4 and 3, although the near one was added first.
        Assert.Equal([far, ribbon, near], Renderers(lists.Transparent));
        Assert.Equal([line], lists.Lines);
        // A renderer that only casts its shadow is drawn nowhere, yet casts; blended and disc surfaces cast none.
        Assert.True(lists.CastsShadows);
        // The ghost casts without being drawn, and the flat one is drawn without casting, so this
        // list differs from Opaque in both directions.
        Assert.Equal([solid, ghost], Renderers(lists.AllCasters));
        Assert.Equal([solid, ghost], Renderers(lists.ShadowCasters(0)));
        Assert.Equal("Stone", lists.Opaque[0].Material.Name);
        Assert.Equal(solid.Transform.LocalToWorld, lists.Opaque[0].Model);
        Assert.Same(host.Drawn.Light, SceneManager.ActiveScene.FindComponents<Light>().Single());
    }

    [Fact]
    public void Sub_meshes_take_their_own_material_or_the_last_one_and_mirrored_transforms_are_marked()
    {
        AddCamera("Camera", Vector3.Zero);
        var renderer = AddRenderer("Cut", new Vector3(0f, 0f, 5f), Lit("Skin"), subMeshes: 3);
        // Two materials for three sub-meshes: the third has no entry of its own and falls back to
        // the last, "Inside".
        renderer.materials.Add(Lit("Inside"));
        // One negative axis turns the triangles' winding around, which the Mirrored mark has to
        // report.
        renderer.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        host.RunFrame();

        var opaque = host.Drawn.Cameras[0].Opaque;
        Assert.Equal(["Skin", "Inside", "Inside"], Enumerable.Range(0, opaque.Count).Select(i => opaque[i].Material.Name));
        Assert.Equal([0, 3, 6], Enumerable.Range(0, opaque.Count).Select(i => opaque[i].SubMesh.IndexStart));
        Assert.True(opaque[0].Mirrored);
    }

    [Fact]
    public void Cameras_come_in_depth_order_and_draw_only_the_layers_they_take()
    {
        const int hudLayer = 5;
        // Added first but given the higher depth, so the expected order can come from depth and
        // not from the order of creation.
        var overlay = AddCamera("Overlay", Vector3.Zero);
        overlay.depth = 1f;
        overlay.cullingMask = 1 << hudLayer;
        var world = AddCamera("World", Vector3.Zero);
        // The complement of the overlay's mask: the two cameras share no layer, so anything drawn
        // by both would be a mistake in the mask test.
        world.cullingMask = ~(1 << hudLayer);
        var ground = AddRenderer("Ground", new Vector3(0f, 0f, 5f), Lit("Stone"));
        var badge = AddRenderer("Badge", new Vector3(0f, 0f, 2f), Lit("Gold"));
        badge.Node.Layer = hudLayer;
        var line = new Node("Trail").AddComponent<LineRenderer>();
        line.points.AddRange([Vector3.Zero, Vector3.One]);
        line.Node.Layer = hudLayer;

        host.RunFrame();

        Assert.Equal([world, overlay], host.Drawn.Cameras.Select(c => c.Camera));
        Assert.Equal([ground], Renderers(host.Drawn.Cameras[0].Opaque));
        // The mask holds for shadows too: the badge on the HUD layer must not cast in the world
        // camera's view.
        Assert.Equal([ground], Renderers(host.Drawn.Cameras[0].AllCasters));
        Assert.Empty(host.Drawn.Cameras[0].Lines);
        Assert.Equal([badge], Renderers(host.Drawn.Cameras[1].Opaque));
        Assert.Equal([line], host.Drawn.Cameras[1].Lines);
    }

    [Fact]
    public void Each_cascade_lists_only_the_casters_that_reach_its_tile()
    {
        Graphics.RenderPipeline = new RenderPipelineSettings { shadowCascadeCount = 2, shadowDistance = 40f, mainLightShadowmapResolution = 1024 };
        AddCamera("Camera", Vector3.Zero);
        // Straight down: a caster's light-space footprint is its place on the ground.
        new Node("Sun").AddComponent<Light>().Transform.Rotation = VectorMath.Euler(90f, 0f, 0f);
        // With a shadow distance of 40, depths 3 and 35 fall inside the shadowed range, and -60
        // lies well behind the camera.
        var near = AddRenderer("Near", new Vector3(0f, 0f, 3f), Lit("Stone"));
        var far = AddRenderer("Far", new Vector3(0f, 0f, 35f), Lit("Stone"));
        var behind = AddRenderer("Behind", new Vector3(0f, 0f, -60f), Lit("Stone"));

        host.RunFrame();

        var lists = host.Drawn.Cameras[0];
        Assert.Equal(2, lists.Shadows.CascadeCount);
        // Two cascades share the 1024 map, and two tiles of 512 fill its width.
        Assert.Equal(512, lists.Shadows.TileSize);
        // This list is made before casters are sorted into cascades, so the one behind the camera
        // is still in it.
        Assert.Equal([near, far, behind], Renderers(lists.AllCasters));
        // The far cascade's box is wide enough to hold the near caster too; nothing reaches back behind the camera.
        Assert.Equal([near], Renderers(lists.ShadowCasters(0)));
        Assert.Equal([near, far], Renderers(lists.ShadowCasters(1)));
    }

    /// <summary>
    /// Each case switches off one of the two conditions and leaves the other on, so either must be
    /// enough to stop the shadows.
    /// </summary>
    [Theory]
    [InlineData(LightShadows.None, true)]
    [InlineData(LightShadows.Soft, false)]
    public void No_shadow_is_cast_by_a_light_without_one_or_when_the_pipeline_turns_them_off(LightShadows shadows, bool pipelineAllows)
    {
        Graphics.RenderPipeline = new RenderPipelineSettings { supportsMainLightShadows = pipelineAllows };
        AddCamera("Camera", Vector3.Zero);
        new Node("Sun").AddComponent<Light>().shadows = shadows;
        AddRenderer("Solid", new Vector3(0f, 0f, 5f), Lit("Stone"));

        host.RunFrame();

        Assert.False(host.Drawn.Cameras[0].CastsShadows);
        // Asking for a cascade's casters must still work without shadows and give an empty list.
        Assert.Empty(Renderers(host.Drawn.Cameras[0].ShadowCasters(0)));
    }

    [Fact]
    public void Frames_of_a_steady_scene_collect_without_allocating()
    {
        // The higher depth puts this camera second, so Cameras[1] below is this one.
        AddCamera("Camera", Vector3.Zero).depth = 1f;
        AddCamera("Second", Vector3.Zero);
        new Node("Sun").AddComponent<Light>();
        Graphics.RenderPipeline = new RenderPipelineSettings { shadowCascadeCount = 2 };
        for (var i = 0; i < 100; i++)
        {
            // Ten boxes to a row, the integer division moving each row one unit back: box 47
            // stands at x 7, z 7. Multiples of 3 from 0 to 99 are glass, which makes 34
            // transparent and 66 opaque.
            AddRenderer($"Box {i}", new Vector3(i % 10, 0f, 3f + i / 10), Lit(i % 3 == 0 ? "Glass" : "Stone", alpha: i % 3 == 0 ? 0.5f : 1f));
        }

        var line = new Node("Aim").AddComponent<LineRenderer>();
        line.points.AddRange([Vector3.Zero, Vector3.One]);
        // The first frames may allocate while buffers grow to the size of the scene, so they run
        // before the count starts.
        host.RunFrames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10);

        // The counter covers this thread alone and is read before Assert.Equal runs, so the
        // assertion's own allocations stay out.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(66, host.Drawn.Cameras[1].Opaque.Count);
        Assert.Equal(34, host.Drawn.Cameras[1].Transparent.Count);
    }

    private static Camera AddCamera(string name, Vector3 position)
    {
        var camera = new Node(name).AddComponent<Camera>();
        camera.Transform.Position = position;
        return camera;
    }

    /// <summary>
    /// An alpha below 1 is what sends the surface to the transparent list. Each call makes a new
    /// material, so equal names do not mean a shared one.
    /// </summary>
    private static Material Lit(string name, float alpha = 1f) => new(name) { Color = new Color(1f, 1f, 1f, alpha) };

    /// <summary>A unit quad (two triangles) per sub-mesh, each sub-mesh a copy of the first.</summary>
    private static MeshRenderer AddRenderer(string name, Vector3 position, Material material, int subMeshes = 1)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        var mesh = new Mesh(name)
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
        };
        for (var s = 0; s < subMeshes; s++)
        {
            // Each sub-mesh is a single triangle: the first uses corners 0, 1, 2 and later ones 0,
            // 2, 3. Three indices apiece give the starts 0, 3 and 6 that the sub-mesh test
            // expects.
            mesh.SetIndices(s == 0 ? [0, 1, 2] : [0, 2, 3], MeshTopology.Triangles, s);
        }

        node.AddComponent<MeshFilter>().mesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Keeps the list's order and its repeats: a renderer with three sub-meshes in the list would
    /// appear three times.
    /// </summary>
    private static List<MeshRenderer> Renderers(DrawList list)
    {
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < list.Count; i++)
        {
            renderers.Add(list[i].Renderer);
        }

        return renderers;
    }
}
