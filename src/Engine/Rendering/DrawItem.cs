using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>One sub-mesh of a renderer with its material and matrices, ready to draw this frame.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 Model;
    public Matrix4x4 NormalMatrix;
    public SubMeshDescriptor SubMesh;

    /// <summary>A transform with negative determinant turns the triangles' winding around.</summary>
    public bool Mirrored;

    /// <summary>Squared distance from the camera to the bounds' centre, for back-to-front blending.</summary>
    public float Distance;
}
