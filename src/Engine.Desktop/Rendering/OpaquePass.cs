namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Clears the camera's view and draws its solid sub-meshes, then its particle discs (which write
/// depth too; with several samples their soft edges come from alpha to coverage).
/// </summary>
internal sealed unsafe class OpaquePass
{
    private readonly SurfaceDrawer drawer;
    private readonly RenderTarget target;
    private readonly ShadowMap shadowMap;

    public OpaquePass(SurfaceDrawer drawer, RenderTarget target, ShadowMap shadowMap)
    {
        this.drawer = drawer;
        this.target = target;
        this.shadowMap = shadowMap;
    }

    /// <summary>Draws into the off-screen target; the first camera clears colour too, later ones only depth.</summary>
    public void Render(CameraDrawLists lists, bool shadowsOn, bool clearColor)
    {
        target.BeginDrawing();
        var background = lists.Camera.backgroundColor;
        Gl.ClearColor(background.r, background.g, background.b, 1f);
        Gl.DepthMask(1);
        Gl.Clear(clearColor ? Gl.ColorBufferBit | Gl.DepthBufferBit : Gl.DepthBufferBit);
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.Lequal);
        Gl.FrontFace(Gl.Cw);
        Gl.CullFaceMode(Gl.Back);
        Gl.Disable(Gl.Blend);
        Gl.ActiveTexture(Gl.Texture0 + SurfaceDrawer.ShadowMapUnit);
        Gl.BindTexture(Gl.Texture2D, shadowsOn ? shadowMap.DepthTexture : 0);
        drawer.Unbind();

        DrawAll(lists.Opaque);
        DrawAll(lists.Particles);
        Gl.Disable(Gl.SampleAlphaToCoverage);
    }

    private void DrawAll(DrawList list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            drawer.Draw(ref list[i]);
        }
    }
}
