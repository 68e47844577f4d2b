/*
 * Draws the transparent list in the order it arrives, so the far-to-near sorting must already be
 * done.
 */
namespace Whirlblade.Engine.Desktop;

/// <summary>Blends a camera's see-through sub-meshes over the image, farthest first, without writing depth.</summary>
internal sealed unsafe class TransparentPass
{
    private readonly SurfaceDrawer drawer;

    public TransparentPass(SurfaceDrawer drawer)
    {
        this.drawer = drawer;
    }

    public void Render(CameraDrawLists lists)
    {
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.DepthMask(0);
        var transparent = lists.Transparent;
        for (var i = 0; i < transparent.Count; i++)
        {
            drawer.Draw(ref transparent[i]);
        }

        // Depth clears obey this mask too, so leaving it off would make a later clear keep old
        // depth.
        Gl.DepthMask(1);
        Gl.Disable(Gl.Blend);
        Gl.BindVertexArray(0);
    }
}
