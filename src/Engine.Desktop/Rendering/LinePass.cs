/*
 * Turns a camera's lines into vertex strips in one LineBatch, uploads them together, then draws
 * them range by range, each with its own line's material. The batch is refilled on every Render
 * and emptied again before it returns, so it carries nothing from one camera to the next. Blending
 * is on and face culling off only while the strips are drawn.
 */
using System;

namespace Whirlblade.Engine.Desktop;

/// <summary>Draws a camera's world-space lines as blended strips facing the camera, all from one streamed buffer.</summary>
internal sealed unsafe class LinePass : IDisposable
{
    private readonly ShaderLibrary shaders;
    private readonly SurfaceDrawer drawer;
    private readonly LineBatch batch = new();

    public LinePass(ShaderLibrary shaders, SurfaceDrawer drawer)
    {
        this.shaders = shaders;
        this.drawer = drawer;
    }

    public void Render(CameraDrawLists lists)
    {
        batch.Clear();
        var lines = lists.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            batch.Add(lines[i]);
        }

        if (batch.RangeCount == 0)
        {
            return;
        }

        var program = shaders.Find(ShaderLibrary.Line);
        if (program is null)
        {
            // The batch is already filled here, so it is emptied on this way out too, or it would
            // keep the lines alive until the next Render.
            batch.Clear();
            return;
        }

        batch.Upload();
        drawer.BindProgram(program);
        Gl.Disable(Gl.CullFace);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        for (var i = 0; i < batch.RangeCount; i++)
        {
            var range = batch.GetRange(i);
            var material = range.Line.material;
            // A line without a material is drawn with a white colour and white texture, at texture
            // scale 1 and offset 0. These are set each time because an earlier range may have left
            // its material's values in the program.
            if (material is null)
            {
                Gl.Uniform4f(program.Color, 1f, 1f, 1f, 1f);
                Gl.Uniform4f(program.TextureTransform, 1f, 1f, 0f, 0f);
                Gl.ActiveTexture(Gl.Texture0);
                Gl.BindTexture(Gl.Texture2D, drawer.Textures.White);
            }
            else
            {
                drawer.SetMaterial(program, material);
            }

            // SetMaterial may have bound a texture; the strip's vertex array stays bound.
            batch.Bind();
            Gl.DrawArrays(Gl.TriangleStrip, range.First, range.Count);
        }

        // The ranges hold the lines; let destroyed ones go.
        batch.Clear();
        // Puts back the state changed above, so that later draws are again unblended and culled.
        Gl.Disable(Gl.Blend);
        Gl.Enable(Gl.CullFace);
    }

    public void Dispose() => batch.Dispose();
}
