using System;
using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Decides what a frame draws, without a GPU: walks the loaded scenes for the enabled cameras (in
/// depth order), the main light, the active colour volume, the reflection probe, the renderers and
/// lines, and the active canvases' graphics; then builds each camera's lists (<see cref="CameraDrawLists"/>).
/// The desktop renderer turns the lists into GL calls; a headless run collects them all the same,
/// so what is drawn can be tested without a window. Nothing is allocated once the lists have grown.
/// </summary>
public sealed class DrawListCollector
{
    private readonly RenderPipelineSettings defaultSettings = new();
    private readonly List<CameraDrawLists> pool = new();
    private readonly List<CameraDrawLists> active = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> ui = new();

    /// <summary>Each enabled camera's lists, lowest depth first.</summary>
    public IReadOnlyList<CameraDrawLists> Cameras => active;

    /// <summary>The first enabled light with some intensity: the one light of the lit shader.</summary>
    public Light? Light { get; private set; }

    /// <summary>The first enabled volume with active colour adjustments.</summary>
    public Volume? Volume { get; private set; }

    public ReflectionProbe? Probe { get; private set; }

    /// <summary>The graphics of the active canvases, by canvas sorting order and then hierarchy order, drawn over the image.</summary>
    public IReadOnlyList<Graphic> Ui => ui;

    /// <summary>The pipeline settings the lists were built with (the active ones or the defaults).</summary>
    public RenderPipelineSettings Settings { get; private set; } = null!;

    /// <summary>Builds this frame's lists from the loaded scenes.</summary>
    public void Collect()
    {
        Clear();
        Settings = Graphics.RenderPipeline ?? defaultSettings;
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootNodes;
            for (var r = 0; r < roots.Count; r++)
            {
                Visit(roots[r]);
            }
        }

        SortByDepth(cameras);
        for (var i = 0; i < cameras.Count; i++)
        {
            if (i == pool.Count)
            {
                RendererGrowth.Note();
                pool.Add(new CameraDrawLists());
            }

            var lists = pool[i];
            lists.Begin(cameras[i]);
            Build(lists);
            Add(active, lists);
        }

        Canvas.CollectActiveCanvases(canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].CollectGraphics(ui);
        }
    }

    /// <summary>Drops this frame's references so that destroyed nodes, meshes and materials can be collected.</summary>
    public void Clear()
    {
        for (var i = 0; i < active.Count; i++)
        {
            active[i].Clear();
        }

        active.Clear();
        cameras.Clear();
        renderers.Clear();
        lines.Clear();
        canvases.Clear();
        ui.Clear();
        Light = null;
        Volume = null;
        Probe = null;
    }

    private void Visit(Node node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Enabled || component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case MeshRenderer renderer:
                    Add(renderers, renderer);
                    break;
                case Camera camera:
                    Add(cameras, camera);
                    break;
                case LineRenderer line:
                    Add(lines, line);
                    break;
                case Light found when Light is null && found.intensity > 0f:
                    Light = found;
                    break;
                case Volume found when Volume is null && found.colorAdjustments is { active: true }:
                    Volume = found;
                    break;
                case ReflectionProbe found when Probe is null:
                    Probe = found;
                    break;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private void Build(CameraDrawLists lists)
    {
        var camera = lists.Camera;
        var cameraPosition = camera.Transform.Position;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!camera.DrawsLayer(renderer.Node.Layer))
            {
                continue;
            }

            var mesh = renderer.Node.GetComponent<MeshFilter>()?.mesh;
            if (mesh is null || mesh.IsReleased || mesh.SubMeshCount == 0 || renderer.materials.Count == 0 || mesh.VertexCount == 0)
            {
                continue;
            }

            var model = renderer.Transform.LocalToWorld;
            Matrix4x4.Invert(model, out var inverse);
            var item = new DrawItem
            {
                Renderer = renderer,
                Mesh = mesh,
                Model = model,
                NormalMatrix = Matrix4x4.Transpose(inverse),
                Mirrored = model.GetDeterminant() < 0f,
                Distance = Vector3.DistanceSquared(Vector3.Transform(mesh.Bounds.Center, model), cameraPosition),
            };
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                // Sub-meshes beyond the materials take the last one.
                var material = renderer.materials[Math.Min(s, renderer.materials.Count - 1)];
                if (material is null)
                {
                    continue;
                }

                item.Material = material;
                item.SubMesh = mesh.GetSubMesh(s);
                Sort(lists, in item);
            }
        }

        for (var i = 0; i < lines.Count; i++)
        {
            if (camera.DrawsLayer(lines[i].Node.Layer))
            {
                Add(lists.Lines, lines[i]);
            }
        }

        lists.Transparent.SortBackToFront();
        CollectShadowCasters(lists);
    }

    private static void Sort(CameraDrawLists lists, in DrawItem item)
    {
        var renderer = item.Renderer;
        var shader = item.Material.Shader;
        var particle = shader == Material.ParticleShader;
        var line = shader == Material.LineShader;
        if (item.Material.Color.a < 0.999f || line)
        {
            // Blended surfaces cast no shadow, so a renderer that only casts one has nothing here.
            if (!renderer.shadowsOnly)
            {
                lists.Transparent.Add(in item);
            }

            return;
        }

        if (!renderer.shadowsOnly)
        {
            (particle ? lists.Particles : lists.Opaque).Add(in item);
        }

        // Discs and strips are placed by the camera, so they have no shadow of their own.
        if (renderer.castShadows && !particle && item.SubMesh.Topology == MeshTopology.Triangles)
        {
            lists.AllCasters.Add(in item);
        }
    }

    private void CollectShadowCasters(CameraDrawLists lists)
    {
        lists.CastsShadows = Light is not null && Light.shadows != LightShadows.None && Settings.supportsMainLightShadows;
        if (!lists.CastsShadows)
        {
            return;
        }

        var casters = lists.AllCasters;
        var direction = VectorMath.Normalize(Light!.Direction);
        var casterDepthMin = float.MaxValue;
        for (var i = 0; i < casters.Count; i++)
        {
            // The nearest point of the caster's world box along the light.
            ref var item = ref casters[i];
            var center = Vector3.Transform(item.Mesh.Bounds.Center, item.Model);
            var extents = WorldBox.AbsTransform(item.Mesh.Bounds.Extents, item.Model);
            casterDepthMin = Math.Min(casterDepthMin, Vector3.Dot(center, direction) - Vector3.Dot(extents, Vector3.Abs(direction)));
        }

        var shadows = lists.Shadows;
        shadows.Configure(Settings.mainLightShadowmapResolution, Settings.shadowCascadeCount);
        shadows.Fit(lists.Camera, direction, Settings.shadowDistance, casterDepthMin);
        for (var cascade = 0; cascade < shadows.CascadeCount; cascade++)
        {
            var reaching = lists.ShadowCasters(cascade);
            for (var i = 0; i < casters.Count; i++)
            {
                ref var item = ref casters[i];
                var center = Vector3.Transform(item.Mesh.Bounds.Center, item.Model);
                var extents = WorldBox.AbsTransform(item.Mesh.Bounds.Extents, item.Model);
                if (shadows.Reaches(cascade, center, extents))
                {
                    reaching.Add(in item);
                }
            }
        }
    }

    // Insertion sort: few cameras, stable, and no allocation.
    private static void SortByDepth(List<Camera> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var camera = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].depth > camera.depth)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = camera;
        }
    }

    private static void Add<T>(List<T> list, T item)
    {
        if (list.Count == list.Capacity)
        {
            RendererGrowth.Note();
        }

        list.Add(item);
    }
}
