using System;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Turns a frame's draw lists into GL work: every camera in depth order into the off-screen target
/// at the requested resolution and sample count (its shadow map first, then the solids, the lines
/// and the blended surfaces), then the full-screen pass that applies the active volume's saturation
/// and scales the image to the window. What is drawn was decided by <see cref="DrawListCollector"/>.
///
/// Handedness: the world and the camera's view are left-handed (+z forward) and
/// <see cref="Camera.Projection"/> maps that view straight to GL's clip space, which mirrors z
/// relative to GL's usual right-handed eye space. Triangles that are clockwise on screen are
/// therefore the front faces (glFrontFace(GL_CW)), the winding our meshes are built with.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly ShaderLibrary shaders;
    private readonly TextureCache textures = new();
    private readonly RenderTarget target = new();
    private readonly ShadowMap shadowMap = new();
    private readonly GpuMeshCache meshes = new();
    private readonly SurfaceDrawer drawer;
    private readonly ShadowPass shadowPass;
    private readonly OpaquePass opaquePass;
    private readonly LinePass linePass;
    private readonly TransparentPass transparentPass;
    private readonly PostProcessPass postProcessPass;

    public SceneRenderer(string assetsRoot)
    {
        shaders = new ShaderLibrary(assetsRoot);
        drawer = new SurfaceDrawer(shaders, textures, meshes, target);
        shadowPass = new ShadowPass(shaders, meshes, shadowMap);
        opaquePass = new OpaquePass(drawer, target, shadowMap);
        linePass = new LinePass(shaders, drawer);
        transparentPass = new TransparentPass(drawer);
        postProcessPass = new PostProcessPass(shaders, target);
    }

    /// <summary>Size of the image cameras drew last frame (before scaling to the window).</summary>
    public int RenderWidth => target.Width;

    public int RenderHeight => target.Height;

    /// <summary>Samples per pixel granted for the last frame.</summary>
    public int Samples => target.Samples;

    /// <summary>Draws one frame's lists into the window's framebuffer, of the given drawable size.</summary>
    public void Render(DrawListCollector frame, int windowWidth, int windowHeight)
    {
        meshes.BeginFrame();
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return;
        }

        var settings = frame.Settings;
        var scale = float.IsFinite(settings.renderScale) ? Math.Clamp(settings.renderScale, 0.1f, 2f) : 1f;
        var baseWidth = Graphics.RequestedWidth > 0 ? Graphics.RequestedWidth : windowWidth;
        var baseHeight = Graphics.RequestedHeight > 0 ? Graphics.RequestedHeight : windowHeight;
        var width = Math.Clamp((int)MathF.Round(baseWidth * scale), 1, 8192);
        var height = Math.Clamp((int)MathF.Round(baseHeight * scale), 1, 8192);
        target.Ensure(width, height, settings.msaaSampleCount);

        target.BeginDrawing();
        var cameras = frame.Cameras;
        if (cameras.Count == 0)
        {
            Gl.ClearColor(0f, 0f, 0f, 1f);
            Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
        }

        for (var i = 0; i < cameras.Count; i++)
        {
            var lists = cameras[i];
            var shadowsOn = shadowPass.Render(lists);
            drawer.BeginCamera(lists, frame, shadowsOn);
            opaquePass.Render(lists, shadowsOn, clearColor: i == 0);
            linePass.Render(lists);
            transparentPass.Render(lists);
        }

        target.Resolve();
        postProcessPass.Render(frame.Volume, windowWidth, windowHeight);
        RestoreRaylibState(windowWidth, windowHeight);
    }

    public void Dispose()
    {
        meshes.Dispose();
        linePass.Dispose();
        textures.Dispose();
        target.Dispose();
        shadowMap.Dispose();
        shaders.Unload();
        postProcessPass.Dispose();
    }

    /// <summary>Puts back the GL state raylib's own drawing expects (the UI is drawn on top by raylib).</summary>
    private static void RestoreRaylibState(int windowWidth, int windowHeight)
    {
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        Gl.ActiveTexture(Gl.Texture0 + SurfaceDrawer.ShadowMapUnit);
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
}
