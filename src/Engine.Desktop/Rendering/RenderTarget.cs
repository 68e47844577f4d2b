using System;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The off-screen image a camera draws into: at the render resolution, with a multisampled colour
/// and depth renderbuffer when more than one sample is asked for, resolved by a blit into a plain
/// colour texture that the full-screen pass reads. raylib has no multisampled target of its own.
/// </summary>
internal sealed unsafe class RenderTarget : IDisposable
{
    private uint multisampleFramebuffer;
    private uint multisampleColor;
    private uint multisampleDepth;
    private uint resolveFramebuffer;
    private uint resolveDepth;
    private int requestedSamples;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Samples actually granted (1 when drawing straight into the resolve texture).</summary>
    public int Samples { get; private set; }

    /// <summary>The resolved colour texture.</summary>
    public uint ColorTexture { get; private set; }

    /// <summary>Makes the target match the size and sample count, rebuilding it only when they change.</summary>
    public void Ensure(int width, int height, int samples)
    {
        samples = samples is 2 or 4 ? samples : 1;
        if (width == Width && height == Height && samples == requestedSamples && ColorTexture != 0)
        {
            return;
        }

        RendererGrowth.Note();
        Release();
        Width = width;
        Height = height;
        requestedSamples = samples;

        ColorTexture = Gl.GenTexture();
        Gl.BindTexture(Gl.Texture2D, ColorTexture);
        Gl.TexImage2D(Gl.Texture2D, 0, Gl.Rgba8, width, height, 0, Gl.Rgba, Gl.UnsignedByte, null);
        // Linear, so a lower render resolution is smoothly scaled up to the window.
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        resolveFramebuffer = Gl.GenFramebuffer();
        Gl.BindFramebuffer(Gl.Framebuffer, resolveFramebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, ColorTexture, 0);

        var granted = 1;
        if (samples > 1)
        {
            var maximum = Gl.GetInteger(Gl.MaxSamples);
            var asked = Math.Min(samples, Math.Max(1, maximum));
            if (asked > 1)
            {
                multisampleFramebuffer = Gl.GenFramebuffer();
                Gl.BindFramebuffer(Gl.Framebuffer, multisampleFramebuffer);
                multisampleColor = Gl.GenRenderbuffer();
                Gl.BindRenderbuffer(Gl.Renderbuffer, multisampleColor);
                Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, asked, Gl.Rgba8, width, height);
                var actual = 0;
                Gl.GetRenderbufferParameteriv(Gl.Renderbuffer, Gl.RenderbufferSamples, &actual);
                Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, multisampleColor);
                multisampleDepth = Gl.GenRenderbuffer();
                Gl.BindRenderbuffer(Gl.Renderbuffer, multisampleDepth);
                Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, asked, Gl.DepthComponent24, width, height);
                Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, multisampleDepth);
                if (Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete && actual > 1)
                {
                    granted = actual;
                }
                else
                {
                    DeleteMultisample();
                }
            }

            if (granted != samples)
            {
                Log.Warning($"anti-aliasing: {samples} samples asked for, {granted} granted (GL_MAX_SAMPLES {maximum})");
            }
        }

        if (granted == 1)
        {
            // Without multisampling the camera draws straight into the resolve target, which then needs depth.
            Gl.BindFramebuffer(Gl.Framebuffer, resolveFramebuffer);
            resolveDepth = Gl.GenRenderbuffer();
            Gl.BindRenderbuffer(Gl.Renderbuffer, resolveDepth);
            Gl.RenderbufferStorage(Gl.Renderbuffer, Gl.DepthComponent24, width, height);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, resolveDepth);
        }

        if (Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete)
        {
            Log.Error($"the {width} × {height} render target is incomplete");
        }

        Samples = granted;
        Log.Info($"render target {width} x {height}, {granted} samples");
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>Binds the framebuffer cameras draw into, with a viewport over all of it.</summary>
    public void BeginDrawing()
    {
        Gl.BindFramebuffer(Gl.Framebuffer, multisampleFramebuffer != 0 ? multisampleFramebuffer : resolveFramebuffer);
        Gl.Viewport(0, 0, Width, Height);
    }

    /// <summary>Averages the samples into <see cref="ColorTexture"/>.</summary>
    public void Resolve()
    {
        if (multisampleFramebuffer == 0)
        {
            return;
        }

        Gl.BindFramebuffer(Gl.ReadFramebuffer, multisampleFramebuffer);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, resolveFramebuffer);
        Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    public void Dispose() => Release();

    private void Release()
    {
        DeleteMultisample();
        Gl.DeleteRenderbuffer(resolveDepth);
        Gl.DeleteFramebuffer(resolveFramebuffer);
        Gl.DeleteTexture(ColorTexture);
        resolveDepth = 0;
        resolveFramebuffer = 0;
        ColorTexture = 0;
        Width = Height = 0;
    }

    private void DeleteMultisample()
    {
        Gl.DeleteRenderbuffer(multisampleColor);
        Gl.DeleteRenderbuffer(multisampleDepth);
        Gl.DeleteFramebuffer(multisampleFramebuffer);
        multisampleColor = 0;
        multisampleDepth = 0;
        multisampleFramebuffer = 0;
    }
}
