/*
 * BeginCamera stores one camera's matrices, light, probe and shadow cascades, and Draw then issues
 * items against that stored state. Draw resolves the item's program, sends the per-camera uniforms
 * through BindProgram when the program differs from the bound one, then sets the culling, material
 * and mesh of the item. BeginCamera has to run before a camera's first Draw. Code that puts
 * another program in use between draws must call Unbind, or the next Draw could send its uniforms
 * to that program. Blending and depth state are left to the calling passes.
 */
using System;
using System.Numerics;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Draws sub-meshes with their materials for one camera at a time: binds each program with the
/// camera's, the environment's, the light's and the shadow's uniforms, sets each material and issues
/// the draw. Programs are bound again only when they change between items.
/// </summary>
internal sealed unsafe class SurfaceDrawer
{
    /// <summary>
    /// Unit 0 carries the material texture, so the shadow map stays bound on its own unit while
    /// materials change.
    /// </summary>
    public const int ShadowMapUnit = 1;

    private readonly ShaderLibrary shaders;
    private readonly TextureCache textures;
    private readonly GpuMeshCache meshes;
    private readonly RenderTarget target;
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private Matrix4x4 viewProjection;
    private Vector3 cameraPosition;
    private Vector3 cameraForward;
    /// <summary>
    /// Divided by the target's height when a program is bound: a camera 1080 pixels high drawn into
    /// 540 rows gives 0.7 * 1080 / 540 = 1.4 camera pixels as the minimum radius.
    /// </summary>
    private float cameraPixelHeight;
    private Light? light;
    private ReflectionProbe? probe;
    private ShadowCascades? shadows;
    private ShaderProgram? bound;

    public SurfaceDrawer(ShaderLibrary shaders, TextureCache textures, GpuMeshCache meshes, RenderTarget target)
    {
        this.shaders = shaders;
        this.textures = textures;
        this.meshes = meshes;
        this.target = target;
    }

    public TextureCache Textures => textures;

    /// <summary>Takes the camera, light and probe of the lists; <paramref name="shadowsOn"/> when the shadow map was drawn for them.</summary>
    public void BeginCamera(CameraDrawLists lists, DrawListCollector frame, bool shadowsOn)
    {
        var camera = lists.Camera;
        view = camera.WorldToCamera;
        projection = camera.Projection;
        // System.Numerics multiplies row vectors from the left, so the view transform comes first
        // in the product.
        viewProjection = view * projection;
        cameraPosition = camera.Transform.Position;
        cameraForward = camera.Transform.Forward;
        cameraPixelHeight = camera.PixelHeight;
        light = frame.Light;
        probe = frame.Probe;
        // Null makes BindProgram send a cascade count of zero.
        shadows = shadowsOn ? lists.Shadows : null;
        // Uniform values live in the program object, so even an unchanged program must get the new
        // camera's values.
        bound = null;
    }

    /// <summary>Forgets the bound program (after other GL work bound its own).</summary>
    public void Unbind() => bound = null;

    public void Draw(ref DrawItem item)
    {
        // Null only when neither the material's shader nor the lit fallback could be built; the
        // item is then skipped.
        var program = shaders.ForMaterial(item.Material.Shader);
        if (program is null)
        {
            return;
        }

        if (program != bound)
        {
            BindProgram(program);
        }

        if (program.CullsBackFaces)
        {
            Gl.Enable(Gl.CullFace);
            // A mirrored transform reverses the winding on screen, so the front face is swapped to
            // keep the outer side visible.
            Gl.FrontFace(item.Mirrored ? Gl.Ccw : Gl.Cw);
        }
        else
        {
            Gl.Disable(Gl.CullFace);
        }

        // Alpha to coverage turns alpha into a sample mask, which needs more than one sample. Both
        // branches set it because GL keeps the state from the previous item.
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
        SetMaterial(program, item.Material);
        Gl.Uniform1f(program.ReceiveShadows, item.Renderer.receiveShadows ? 1f : 0f);
        meshes.Bind(item.Mesh);
        DrawElements(item.SubMesh);
    }

    /// <summary>
    /// The program must already be in use, since glUniform writes to the current program.
    /// </summary>
    public void SetMaterial(ShaderProgram program, Material material)
    {
        var color = material.Color;
        Gl.Uniform4f(program.Color, color.r, color.g, color.b, color.a);
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        Gl.Uniform4f(program.TextureTransform, scale.X, scale.Y, offset.X, offset.Y);
        // Selected before the texture lookup, which may itself bind textures while uploading; on
        // the shadow unit that would replace the shadow map.
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, textures.Get(material.MainTexture));
        var floats = material.Floats;
        Gl.Uniform1f(program.Smoothness, floats.TryGetValue("_Smoothness", out var smoothness) ? smoothness : 0f);
        Gl.Uniform1f(program.ScaleFactor, floats.TryGetValue("_ScaleFactor", out var scaleFactor) ? scaleFactor : 0f);
    }

    public void BindProgram(ShaderProgram program)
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
        // Without a probe the intensity counts as 1, giving 0.15; a probe of intensity 2 gives
        // 0.3.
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
            // A black light adds nothing, while the direction stays unit length.
            Gl.Uniform3f(program.LightDirection, 0f, -1f, 0f);
            Gl.Uniform3f(program.LightColor, 0f, 0f, 0f);
        }

        if (shadows is not null && light is not null)
        {
            var cascades = shadows.CascadeCount;
            Gl.UniformMatrix(program.ShadowMatrix0, shadows.TextureMatrix(0));
            // With one cascade this is index 0 again, so both matrices are valid for either count.
            Gl.UniformMatrix(program.ShadowMatrix1, shadows.TextureMatrix(cascades - 1));
            Gl.Uniform4f(program.ShadowCascades, cascades, shadows.SplitDepth, shadows.ShadowDistance, Math.Clamp(light.shadowStrength, 0f, 1f));
            // Tiles lie side by side, so only the width grows with the count: two tiles of 2048
            // give 1/4096 across and 1/2048 down.
            Gl.Uniform4f(program.ShadowTexel, 1f / (shadows.TileSize * cascades), 1f / shadows.TileSize, light.shadows == LightShadows.Soft ? 1f : 0f, 0f);
            Gl.Uniform2f(program.ShadowNormalOffset, shadows.TexelWorldSize(0), shadows.TexelWorldSize(cascades - 1));
        }
        else
        {
            // Clears the count left in the program by an earlier camera that had shadows.
            Gl.Uniform4f(program.ShadowCascades, 0f, 0f, 0f, 0f);
        }
    }

    public static void DrawElements(SubMeshDescriptor subMesh)
    {
        var mode = subMesh.Topology switch
        {
            MeshTopology.Lines => Gl.Lines,
            MeshTopology.Points => Gl.Points,
            _ => Gl.Triangles,
        };
        // GL takes a byte offset into the bound index buffer: IndexStart 300 becomes 1200. The
        // mesh must be bound first.
        Gl.DrawElements(mode, subMesh.IndexCount, Gl.UnsignedInt, subMesh.IndexStart * sizeof(int));
    }
}
