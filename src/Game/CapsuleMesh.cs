using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// Gives the node's mesh holder a generated unit capsule (sized by the node's scale) when it comes
/// alive: the shape of decorations such as eyeballs and irises, which have no mesh asset of their
/// own. A rounding height of 0.5 makes a sphere.
/// </summary>
public sealed class CapsuleMesh : Component
{
    [Range(0, 256)]
    public int horizontalDivision = 12;

    [Range(0, 64)]
    public int roundingDivision = 6;

    public float roundingHeightRatio = 0.5f;

    public bool smoothMesh = true;

    protected override void OnEnable()
    {
        var filter = Node.GetComponent<MeshFilter>();
        if (filter is null || filter.mesh is not null)
        {
            return;
        }

        var model = UnitCapsule(Node.Name, roundingHeightRatio, horizontalDivision, roundingDivision, new Vector2(0f, 1f), new Vector2(0f, 1f));
        if (!smoothMesh)
        {
            model.SharpenEdges();
        }

        var mesh = new Mesh(Node.Name);
        model.FillMeshPNTT(mesh);
        filter.mesh = mesh;
    }

    /// <summary>A capsule of radius 0.5 and height 1 along y, which the scale of the node that shows it sizes.</summary>
    public static Model UnitCapsule(string name, float roundingHeightRatio, int horizontalDivision, int roundingDivision, Vector2 uRange, Vector2 vRange) =>
        ModelGenerator.GenerateCapsule(name, VectorMath.Up, 0.5f, 1f, roundingHeightRatio, horizontalDivision, roundingDivision, uRange, vRange);
}
