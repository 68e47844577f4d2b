using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// A linked GLSL program and the locations of every uniform the renderer may set (-1 when the
/// program does not use it, which GL ignores). Locations are looked up once, at load time.
/// </summary>
internal sealed class ShaderProgram
{
    // Vertex attribute locations shared by every shader (and by raylib's own defaults).
    public const uint PositionAttribute = 0;
    public const uint TexCoordAttribute = 1;
    public const uint NormalAttribute = 2;
    public const uint ColorAttribute = 3;
    public const uint TangentAttribute = 4;

    private readonly Shader shader;

    public ShaderProgram(string name, Shader shader, bool cullsBackFaces, bool worldSpaceVertices)
    {
        Name = name;
        this.shader = shader;
        CullsBackFaces = cullsBackFaces;
        WorldSpaceVertices = worldSpaceVertices;
        Id = shader.Id;
        Model = Location("u_model");
        NormalMatrix = Location("u_normalMatrix");
        View = Location("u_view");
        Projection = Location("u_projection");
        ViewProjection = Location("u_viewProjection");
        CameraPosition = Location("u_cameraPosition");
        Color = Location("u_color");
        MainTexture = Location("u_mainTexture");
        TextureTransform = Location("u_mainTextureST");
        Smoothness = Location("u_smoothness");
        LightDirection = Location("u_lightDirection");
        LightColor = Location("u_lightColor");
        Ambient = Location("u_ambient");
        SkyColor = Location("u_skyColor");
        HorizonColor = Location("u_horizonColor");
        SkyIntensity = Location("u_skyIntensity");
        Fog = Location("u_fog");
        FogColor = Location("u_fogColor");
        ShadowMap = Location("u_shadowMap");
        ShadowMatrix0 = Location("u_shadowMatrix0");
        ShadowMatrix1 = Location("u_shadowMatrix1");
        ShadowCascades = Location("u_shadowCascades");
        ShadowTexel = Location("u_shadowTexel");
        ShadowNormalOffset = Location("u_shadowNormalOffset");
        CameraForward = Location("u_cameraForward");
        ReceiveShadows = Location("u_receiveShadows");
        ScaleFactor = Location("u_scaleFactor");
        MinPixelRadius = Location("u_minPixelRadius");
        Source = Location("u_source");
        Saturation = Location("u_saturation");
    }

    public string Name { get; }

    public uint Id { get; }

    /// <summary>Whether triangles facing away from the camera are dropped (not for discs and strips).</summary>
    public bool CullsBackFaces { get; }

    /// <summary>Whether the vertices are already world positions, so the node's transform is not applied.</summary>
    public bool WorldSpaceVertices { get; }

    public int Model { get; }

    public int NormalMatrix { get; }

    public int View { get; }

    public int Projection { get; }

    public int ViewProjection { get; }

    public int CameraPosition { get; }

    public int CameraForward { get; }

    public int Color { get; }

    public int MainTexture { get; }

    public int TextureTransform { get; }

    public int Smoothness { get; }

    public int LightDirection { get; }

    public int LightColor { get; }

    public int Ambient { get; }

    public int SkyColor { get; }

    public int HorizonColor { get; }

    public int SkyIntensity { get; }

    public int Fog { get; }

    public int FogColor { get; }

    public int ShadowMap { get; }

    public int ShadowMatrix0 { get; }

    public int ShadowMatrix1 { get; }

    public int ShadowCascades { get; }

    public int ShadowTexel { get; }

    public int ShadowNormalOffset { get; }

    public int ReceiveShadows { get; }

    public int ScaleFactor { get; }

    public int MinPixelRadius { get; }

    public int Source { get; }

    public int Saturation { get; }

    public void Unload() => Raylib.UnloadShader(shader);

    private int Location(string name) => Raylib.GetShaderLocation(shader, name);
}
