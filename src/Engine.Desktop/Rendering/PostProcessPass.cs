/*
 * Draws the off-screen colour texture over the whole window with a single triangle, passing the
 * saturation to the shader. It reads the target's ColorTexture, so a multisampled target has to be
 * resolved before Render. Depth test, culling and blending are left off afterwards.
 */
using System;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The full-screen colour pass: scales the resolved off-screen image to the window and applies the
/// active volume's saturation.
/// </summary>
internal sealed unsafe class PostProcessPass : IDisposable
{
    private readonly ShaderLibrary shaders;
    private readonly RenderTarget target;
    private uint emptyVertexArray;

    public PostProcessPass(ShaderLibrary shaders, RenderTarget target)
    {
        this.shaders = shaders;
        this.target = target;
    }

    public void Render(Volume? volume, int windowWidth, int windowHeight)
    {
        var program = shaders.Find(ShaderLibrary.PostProcess);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Viewport(0, 0, windowWidth, windowHeight);
        Gl.Disable(Gl.DepthTest);
        Gl.Disable(Gl.CullFace);
        Gl.Disable(Gl.Blend);
        // Without the program nothing is drawn, but the window's framebuffer, viewport and state
        // are already set.
        if (program is null)
        {
            return;
        }

        var saturation = 0f;
        if (volume is not null && volume.TryGetColorAdjustments(out var adjustments) && adjustments.active)
        {
            // The volume's weight scales the clamped value: a saturation of 150 at weight 0.5
            // gives 100 * 0.5 = 50.
            saturation = Math.Clamp(adjustments.saturation, -100f, 100f) * Math.Clamp(volume.weight, 0f, 1f);
        }

        // Made on first use, as it needs a live GL context. It holds no attributes, so the vertex
        // shader must place the three corners from the vertex index alone.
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

    public void Dispose()
    {
        Gl.DeleteVertexArray(emptyVertexArray);
        // Zero makes a later Render create a new array instead of binding the deleted one.
        emptyVertexArray = 0;
    }
}
