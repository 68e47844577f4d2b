namespace Whirlblade.Engine.Desktop;

/// <summary>Draws a camera's shadow casters into each cascade's tile of the main light's shadow map.</summary>
internal sealed unsafe class ShadowPass
{
    private readonly ShaderLibrary shaders;
    private readonly GpuMeshCache meshes;
    private readonly ShadowMap map;

    public ShadowPass(ShaderLibrary shaders, GpuMeshCache meshes, ShadowMap map)
    {
        this.shaders = shaders;
        this.meshes = meshes;
        this.map = map;
    }

    /// <summary>Whether the map now holds this camera's shadow (false without a caster program or a usable map).</summary>
    public bool Render(CameraDrawLists lists)
    {
        var caster = shaders.Find(ShaderLibrary.ShadowCaster);
        if (!lists.CastsShadows || caster is null)
        {
            return false;
        }

        var cascades = lists.Shadows;
        map.Ensure(cascades);
        if (!map.IsReady)
        {
            return false;
        }

        map.BeginDrawing();
        if (lists.AllCasters.Count == 0)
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
        for (var cascade = 0; cascade < cascades.CascadeCount; cascade++)
        {
            map.BeginCascade(cascade);
            Gl.UniformMatrix(caster.ViewProjection, cascades.LightViewProjection(cascade));
            var casters = lists.ShadowCasters(cascade);
            for (var i = 0; i < casters.Count; i++)
            {
                ref var item = ref casters[i];
                Gl.FrontFace(item.Mirrored ? Gl.Ccw : Gl.Cw);
                Gl.UniformMatrix(caster.Model, item.Model);
                meshes.Bind(item.Mesh);
                SurfaceDrawer.DrawElements(item.SubMesh);
            }
        }

        Gl.Disable(Gl.PolygonOffsetFill);
        Gl.FrontFace(Gl.Cw);
        return true;
    }
}
