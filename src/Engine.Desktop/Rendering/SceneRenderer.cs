using System;
using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Draws the loaded scenes: every enabled camera in depth order into the off-screen target at the
/// requested resolution and sample count, the main light's shadow map first, then the full-screen
/// pass that applies the active volume's saturation and scales the image to the window.
///
/// Handedness: the world and the camera's view are left-handed (+z forward) and
/// <see cref="Camera.Projection"/> maps that view straight to GL's clip space, which mirrors z
/// relative to GL's usual right-handed eye space. Triangles that are clockwise on screen are
/// therefore the front faces (glFrontFace(GL_CW)), the winding our meshes are built with.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowMapUnit = 1;
    private const int EvictAfterFrames = 300;

    private readonly ShaderLibrary shaders;
    private readonly TextureCache textures = new();
    private readonly RenderTarget target = new();
    private readonly ShadowMap shadowMap = new();
    private readonly LineBatch lines = new();
    private readonly Dictionary<Mesh, GpuMesh> meshes = new();
    private readonly List<Mesh> evicted = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<LineRenderer> lineRenderers = new();
    private readonly DrawList opaque = new();
    private readonly DrawList transparent = new();
    private readonly RenderPipelineSettings defaultSettings = new();
    private Light? light;
    private Volume? volume;
    private ReflectionProbe? probe;
    private uint emptyVertexArray;
    private int frame;

    // Per-camera values that every program gets when it is bound.
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private Matrix4x4 viewProjection;
    private Vector3 cameraPosition;
    private Vector3 cameraForward;
    private float cameraPixelHeight;
    private bool shadowsOn;
    private ShaderProgram? bound;

    public SceneRenderer(string assetsRoot)
    {
        shaders = new ShaderLibrary(assetsRoot);
    }

    /// <summary>Size of the image cameras drew last frame (before scaling to the window).</summary>
    public int RenderWidth => target.Width;

    public int RenderHeight => target.Height;

    /// <summary>Samples per pixel granted for the last frame.</summary>
    public int Samples => target.Samples;

    /// <summary>Draws one frame into the window's framebuffer, of the given drawable size.</summary>
    public void Render(int windowWidth, int windowHeight)
    {
        frame++;
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return;
        }

        var settings = Graphics.RenderPipeline ?? defaultSettings;
        var scale = float.IsFinite(settings.renderScale) ? Math.Clamp(settings.renderScale, 0.1f, 2f) : 1f;
        var baseWidth = Graphics.RequestedWidth > 0 ? Graphics.RequestedWidth : windowWidth;
        var baseHeight = Graphics.RequestedHeight > 0 ? Graphics.RequestedHeight : windowHeight;
        var width = Math.Clamp((int)MathF.Round(baseWidth * scale), 1, 8192);
        var height = Math.Clamp((int)MathF.Round(baseHeight * scale), 1, 8192);
        target.Ensure(width, height, settings.msaaSampleCount);

        Collect();
        target.BeginDrawing();
        if (cameras.Count == 0)
        {
            Gl.ClearColor(0f, 0f, 0f, 1f);
            Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
        }

        for (var i = 0; i < cameras.Count; i++)
        {
            RenderCamera(cameras[i], settings, clearColor: i == 0);
        }

        target.Resolve();
        PostProcess(windowWidth, windowHeight);
        RestoreRaylibState(windowWidth, windowHeight);
        EvictUnusedMeshes();
        ClearFrameReferences();
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            gpu.Dispose();
        }

        meshes.Clear();
        lines.Dispose();
        textures.Dispose();
        target.Dispose();
        shadowMap.Dispose();
        shaders.Unload();
        Gl.DeleteVertexArray(emptyVertexArray);
        emptyVertexArray = 0;
    }

    private void Collect()
    {
        cameras.Clear();
        renderers.Clear();
        lineRenderers.Clear();
        light = null;
        volume = null;
        probe = null;
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootNodes;
            for (var r = 0; r < roots.Count; r++)
            {
                Visit(roots[r]);
            }
        }

        // Insertion sort: few cameras, stable, and no allocation.
        for (var i = 1; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].depth > camera.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = camera;
        }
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
                    Add(lineRenderers, line);
                    break;
                case Light found when light is null && found.intensity > 0f:
                    light = found;
                    break;
                case Volume found when volume is null && found.colorAdjustments is { active: true }:
                    volume = found;
                    break;
                case ReflectionProbe found when probe is null:
                    probe = found;
                    break;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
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

    private void RenderCamera(Camera camera, RenderPipelineSettings settings, bool clearColor)
    {
        view = camera.WorldToCamera;
        projection = camera.Projection;
        viewProjection = view * projection;
        cameraPosition = camera.Transform.Position;
        cameraForward = camera.Transform.Forward;
        cameraPixelHeight = camera.PixelHeight;
        BuildDrawLists();

        shadowsOn = light is not null && light.shadows != LightShadows.None && settings.supportsMainLightShadows;
        if (shadowsOn)
        {
            shadowsOn = RenderShadows(camera, settings);
        }

        target.BeginDrawing();
        var background = camera.backgroundColor;
        Gl.ClearColor(background.r, background.g, background.b, 1f);
        Gl.DepthMask(1);
        Gl.Clear(clearColor ? Gl.ColorBufferBit | Gl.DepthBufferBit : Gl.DepthBufferBit);
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.Lequal);
        Gl.FrontFace(Gl.Cw);
        Gl.CullFaceMode(Gl.Back);
        Gl.Disable(Gl.Blend);
        Gl.ActiveTexture(Gl.Texture0 + ShadowMapUnit);
        Gl.BindTexture(Gl.Texture2D, shadowsOn ? shadowMap.DepthTexture : 0);
        bound = null;

        for (var i = 0; i < opaque.Count; i++)
        {
            if (!opaque[i].Renderer.shadowsOnly)
            {
                Draw(ref opaque[i]);
            }
        }

        Gl.Disable(Gl.SampleAlphaToCoverage);
        DrawLines();

        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.DepthMask(0);
        transparent.SortBackToFront();
        for (var i = 0; i < transparent.Count; i++)
        {
            Draw(ref transparent[i]);
        }

        Gl.DepthMask(1);
        Gl.Disable(Gl.Blend);
        Gl.BindVertexArray(0);
    }

    private void BuildDrawLists()
    {
        opaque.Clear();
        transparent.Clear();
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var filter = renderer.Node.GetComponent<MeshFilter>();
            var mesh = filter?.mesh;
            if (mesh is null || mesh.IsReleased || mesh.SubMeshCount == 0 || renderer.materials.Count == 0 || mesh.VertexCount == 0)
            {
                continue;
            }

            var gpu = GpuFor(mesh);
            var model = renderer.Transform.LocalToWorld;
            Matrix4x4.Invert(model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mirrored = model.GetDeterminant() < 0f;
            var center = Vector3.Transform(mesh.Bounds.Center, model);
            var distance = Vector3.DistanceSquared(center, cameraPosition);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = renderer.materials[Math.Min(s, renderer.materials.Count - 1)];
                if (material is null)
                {
                    continue;
                }

                var program = shaders.ForMaterial(material.Shader);
                if (program is null)
                {
                    continue;
                }

                var blended = material.Color.a < 0.999f || program.Name == ShaderLibrary.Line;
                if (blended && renderer.shadowsOnly)
                {
                    // Blended surfaces cast no shadow, so there is nothing left to draw.
                    continue;
                }

                ref var item = ref (blended ? transparent : opaque).Add();
                item.Renderer = renderer;
                item.Mesh = mesh;
                item.Gpu = gpu;
                item.Material = material;
                item.Program = program;
                item.Model = model;
                item.NormalMatrix = normalMatrix;
                item.SubMesh = mesh.GetSubMesh(s);
                item.Mirrored = mirrored;
                item.Distance = distance;
            }
        }
    }

    private bool RenderShadows(Camera camera, RenderPipelineSettings settings)
    {
        var caster = shaders.Find(ShaderLibrary.ShadowCaster);
        if (caster is null || light is null)
        {
            return false;
        }

        var direction = VectorMath.Normalize(light.Direction);
        var casterDepthMin = float.MaxValue;
        var casters = 0;
        for (var i = 0; i < opaque.Count; i++)
        {
            ref var item = ref opaque[i];
            if (!CastsShadow(ref item))
            {
                continue;
            }

            // The nearest point of the caster's world box along the light.
            var bounds = item.Mesh.Bounds;
            var center = Vector3.Transform(bounds.Center, item.Model);
            var extents = AbsTransform(bounds.Extents, item.Model);
            var depth = Vector3.Dot(center, direction) - Vector3.Dot(extents, Vector3.Abs(direction));
            casterDepthMin = Math.Min(casterDepthMin, depth);
            casters++;
        }

        shadowMap.Ensure(settings.mainLightShadowmapResolution, settings.shadowCascadeCount);
        if (!shadowMap.IsReady)
        {
            return false;
        }

        shadowMap.Fit(camera, direction, settings.shadowDistance, casters > 0 ? casterDepthMin : float.MaxValue);
        shadowMap.BeginDrawing();
        if (casters == 0)
        {
            return true;
        }

        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.Less);
        Gl.Enable(Gl.CullFace);
        Gl.CullFaceMode(Gl.Back);
        Gl.Disable(Gl.Blend);
        // Slope-scaled depth offset: steep surfaces need more; the receiver's normal offset does the rest.
        Gl.Enable(Gl.PolygonOffsetFill);
        Gl.PolygonOffset(1.5f, 2f);
        Gl.UseProgram(caster.Id);
        for (var cascade = 0; cascade < shadowMap.CascadeCount; cascade++)
        {
            shadowMap.BeginCascade(cascade);
            Gl.UniformMatrix(caster.ViewProjection, shadowMap.LightViewProjection(cascade));
            for (var i = 0; i < opaque.Count; i++)
            {
                ref var item = ref opaque[i];
                if (!CastsShadow(ref item))
                {
                    continue;
                }

                Gl.FrontFace(item.Mirrored ? Gl.Ccw : Gl.Cw);
                Gl.UniformMatrix(caster.Model, item.Model);
                item.Gpu.Bind(item.Mesh);
                DrawElements(item.SubMesh);
            }
        }

        Gl.Disable(Gl.PolygonOffsetFill);
        Gl.FrontFace(Gl.Cw);
        return true;
    }

    private static bool CastsShadow(ref DrawItem item) =>
        item.Renderer.castShadows && !item.Program.WorldSpaceVertices && item.SubMesh.Topology == MeshTopology.Triangles;

    private void Draw(ref DrawItem item)
    {
        var program = item.Program;
        if (program != bound)
        {
            BindProgram(program);
        }

        var material = item.Material;
        if (program.CullsBackFaces)
        {
            Gl.Enable(Gl.CullFace);
            Gl.FrontFace(item.Mirrored ? Gl.Ccw : Gl.Cw);
        }
        else
        {
            Gl.Disable(Gl.CullFace);
        }

        if (program.Name == ShaderLibrary.Particle && target.Samples > 1)
        {
            Gl.Enable(Gl.SampleAlphaToCoverage);
        }
        else
        {
            Gl.Disable(Gl.SampleAlphaToCoverage);
        }

        Gl.UniformMatrix(program.Model, item.Model);
        Gl.UniformMatrix(program.NormalMatrix, item.NormalMatrix);
        SetMaterial(program, material);
        Gl.Uniform1f(program.ReceiveShadows, item.Renderer.receiveShadows ? 1f : 0f);
        item.Gpu.Bind(item.Mesh);
        item.Gpu.LastUsedFrame = frame;
        DrawElements(item.SubMesh);
    }

    private void SetMaterial(ShaderProgram program, Material material)
    {
        var color = material.Color;
        Gl.Uniform4f(program.Color, color.r, color.g, color.b, color.a);
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        Gl.Uniform4f(program.TextureTransform, scale.X, scale.Y, offset.X, offset.Y);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, textures.Get(material.MainTexture));
        var floats = material.Floats;
        Gl.Uniform1f(program.Smoothness, floats.TryGetValue("_Smoothness", out var smoothness) ? smoothness : 0f);
        Gl.Uniform1f(program.ScaleFactor, floats.TryGetValue("_ScaleFactor", out var scaleFactor) ? scaleFactor : 0f);
    }

    private void BindProgram(ShaderProgram program)
    {
        bound = program;
        Gl.UseProgram(program.Id);
        Gl.UniformMatrix(program.View, view);
        Gl.UniformMatrix(program.Projection, projection);
        Gl.UniformMatrix(program.ViewProjection, viewProjection);
        Gl.Uniform3f(program.CameraPosition, cameraPosition.X, cameraPosition.Y, cameraPosition.Z);
        Gl.Uniform3f(program.CameraForward, cameraForward.X, cameraForward.Y, cameraForward.Z);
        Gl.Uniform1i(program.MainTexture, 0);
        Gl.Uniform1i(program.ShadowMap, ShadowMapUnit);
        // Keep discs at least about one rendered pixel wide, measured in the camera's pixels.
        Gl.Uniform1f(program.MinPixelRadius, 0.7f * cameraPixelHeight / Math.Max(1, target.Height));

        var environment = SceneManager.ActiveScene.RenderSettings;
        Gl.Uniform3f(program.Ambient, environment.ambientLight.r, environment.ambientLight.g, environment.ambientLight.b);
        Gl.Uniform3f(program.SkyColor, environment.skyColor.r, environment.skyColor.g, environment.skyColor.b);
        Gl.Uniform3f(program.HorizonColor, environment.horizonColor.r, environment.horizonColor.g, environment.horizonColor.b);
        Gl.Uniform1f(program.SkyIntensity, 0.15f * (probe?.intensity ?? 1f));
        Gl.Uniform4f(program.Fog, environment.fogStart, environment.fogEnd, environment.fog ? 1f : 0f, 0f);
        Gl.Uniform3f(program.FogColor, environment.fogColor.r, environment.fogColor.g, environment.fogColor.b);

        if (light is not null)
        {
            var direction = VectorMath.Normalize(light.Direction);
            var color = light.color * light.intensity;
            Gl.Uniform3f(program.LightDirection, direction.X, direction.Y, direction.Z);
            Gl.Uniform3f(program.LightColor, color.r, color.g, color.b);
        }
        else
        {
            Gl.Uniform3f(program.LightDirection, 0f, -1f, 0f);
            Gl.Uniform3f(program.LightColor, 0f, 0f, 0f);
        }

        if (shadowsOn && light is not null)
        {
            var cascades = shadowMap.CascadeCount;
            Gl.UniformMatrix(program.ShadowMatrix0, shadowMap.TextureMatrix(0));
            Gl.UniformMatrix(program.ShadowMatrix1, shadowMap.TextureMatrix(cascades - 1));
            Gl.Uniform4f(program.ShadowCascades, cascades, shadowMap.SplitDepth, shadowMap.ShadowDistance, Math.Clamp(light.shadowStrength, 0f, 1f));
            Gl.Uniform4f(program.ShadowTexel, 1f / (shadowMap.TileSize * cascades), 1f / shadowMap.TileSize, light.shadows == LightShadows.Soft ? 1f : 0f, 0f);
            Gl.Uniform2f(program.ShadowNormalOffset, shadowMap.TexelWorldSize(0), shadowMap.TexelWorldSize(cascades - 1));
        }
        else
        {
            Gl.Uniform4f(program.ShadowCascades, 0f, 0f, 0f, 0f);
        }
    }

    private void DrawLines()
    {
        lines.Clear();
        for (var i = 0; i < lineRenderers.Count; i++)
        {
            lines.Add(lineRenderers[i]);
        }

        if (lines.RangeCount == 0)
        {
            return;
        }

        var program = shaders.Find(ShaderLibrary.Line);
        if (program is null)
        {
            return;
        }

        lines.Upload();
        BindProgram(program);
        Gl.Disable(Gl.CullFace);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        for (var i = 0; i < lines.RangeCount; i++)
        {
            var range = lines.GetRange(i);
            var material = range.Line.material;
            if (material is null)
            {
                Gl.Uniform4f(program.Color, 1f, 1f, 1f, 1f);
                Gl.Uniform4f(program.TextureTransform, 1f, 1f, 0f, 0f);
                Gl.ActiveTexture(Gl.Texture0);
                Gl.BindTexture(Gl.Texture2D, textures.White);
            }
            else
            {
                SetMaterial(program, material);
            }

            // SetMaterial may have bound a texture; the strip's vertex array stays bound.
            lines.Bind();
            Gl.DrawArrays(Gl.TriangleStrip, range.First, range.Count);
        }

        Gl.Disable(Gl.Blend);
        Gl.Enable(Gl.CullFace);
    }

    private void PostProcess(int windowWidth, int windowHeight)
    {
        var program = shaders.Find(ShaderLibrary.PostProcess);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Viewport(0, 0, windowWidth, windowHeight);
        Gl.Disable(Gl.DepthTest);
        Gl.Disable(Gl.CullFace);
        Gl.Disable(Gl.Blend);
        if (program is null)
        {
            return;
        }

        var saturation = 0f;
        if (volume is not null && volume.TryGetColorAdjustments(out var adjustments) && adjustments.active)
        {
            saturation = Math.Clamp(adjustments.saturation, -100f, 100f) * Math.Clamp(volume.weight, 0f, 1f);
        }

        if (emptyVertexArray == 0)
        {
            emptyVertexArray = Gl.GenVertexArray();
        }

        Gl.UseProgram(program.Id);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, target.ColorTexture);
        Gl.Uniform1i(program.Source, 0);
        Gl.Uniform1f(program.Saturation, saturation);
        Gl.BindVertexArray(emptyVertexArray);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
    }

    /// <summary>Puts back the GL state raylib's own drawing expects (the UI is drawn on top by raylib).</summary>
    private static void RestoreRaylibState(int windowWidth, int windowHeight)
    {
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        Gl.ActiveTexture(Gl.Texture0 + ShadowMapUnit);
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Viewport(0, 0, windowWidth, windowHeight);
        Gl.Disable(Gl.DepthTest);
        Gl.Disable(Gl.SampleAlphaToCoverage);
        Gl.DepthMask(1);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.FrontFace(Gl.Ccw);
        Gl.CullFaceMode(Gl.Back);
        Gl.Enable(Gl.CullFace);
    }

    private static void DrawElements(SubMeshDescriptor subMesh)
    {
        var mode = subMesh.Topology switch
        {
            MeshTopology.Lines => Gl.Lines,
            MeshTopology.Points => Gl.Points,
            _ => Gl.Triangles,
        };
        Gl.DrawElements(mode, subMesh.IndexCount, Gl.UnsignedInt, subMesh.IndexStart * sizeof(int));
    }

    private GpuMesh GpuFor(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
        }

        gpu.LastUsedFrame = frame;
        return gpu;
    }

    private void EvictUnusedMeshes()
    {
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var (mesh, gpu) in meshes)
        {
            if (mesh.IsReleased || frame - gpu.LastUsedFrame > EvictAfterFrames)
            {
                Add(evicted, mesh);
            }
        }

        for (var i = 0; i < evicted.Count; i++)
        {
            meshes[evicted[i]].Dispose();
            meshes.Remove(evicted[i]);
        }

        evicted.Clear();
    }

    private void ClearFrameReferences()
    {
        opaque.Clear();
        transparent.Clear();
        cameras.Clear();
        renderers.Clear();
        lineRenderers.Clear();
        lines.Clear();
        light = null;
        volume = null;
        probe = null;
        bound = null;
    }

    private static Vector3 AbsTransform(Vector3 extents, in Matrix4x4 m) => new(
        MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
        MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
        MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
}
