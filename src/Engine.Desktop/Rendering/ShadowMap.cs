using System;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The main light's shadow map: one depth texture holding one or two cascade tiles side by side,
/// placed as <see cref="ShadowCascades"/> says.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private uint framebuffer;
    private uint depthTexture;
    private int tileSize;
    private int cascadeCount;

    public uint DepthTexture => depthTexture;

    public bool IsReady => depthTexture != 0;

    /// <summary>Creates or resizes the depth texture for the cascades' tile size and count.</summary>
    public void Ensure(ShadowCascades cascades)
    {
        if (cascades.TileSize == tileSize && cascades.CascadeCount == cascadeCount && depthTexture != 0)
        {
            return;
        }

        RendererGrowth.Note();
        Release();
        tileSize = cascades.TileSize;
        cascadeCount = cascades.CascadeCount;
        depthTexture = Gl.GenTexture();
        Gl.BindTexture(Gl.Texture2D, depthTexture);
        Gl.TexImage2D(Gl.Texture2D, 0, Gl.DepthComponent24, tileSize * cascadeCount, tileSize, 0, Gl.DepthComponent, Gl.UnsignedInt, null);
        // Linear filtering with depth comparison gives a 2 × 2 percentage-closer filter per tap.
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.Lequal);
        framebuffer = Gl.GenFramebuffer();
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthAttachment, Gl.Texture2D, depthTexture, 0);
        Gl.DrawBuffer(Gl.None);
        Gl.ReadBuffer(Gl.None);
        if (Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete)
        {
            Log.Error($"the {tileSize * cascadeCount} × {tileSize} shadow map is incomplete; shadows are off");
            Release();
        }

        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>Binds the map for drawing casters into one cascade's tile.</summary>
    public void BeginCascade(int cascade)
    {
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.Viewport(cascade * tileSize, 0, tileSize, tileSize);
    }

    public void BeginDrawing()
    {
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.Viewport(0, 0, tileSize * cascadeCount, tileSize);
        Gl.DepthMask(1);
        Gl.Clear(Gl.DepthBufferBit);
    }

    public void Dispose() => Release();

    private void Release()
    {
        Gl.DeleteFramebuffer(framebuffer);
        Gl.DeleteTexture(depthTexture);
        framebuffer = 0;
        depthTexture = 0;
        tileSize = 0;
        cascadeCount = 0;
    }
}
