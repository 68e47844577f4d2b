using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// Makes a stretched object's texture tile at a fixed size: at scene start the renderer gets its own
/// copy of its material, whose texture scale follows the object's local x and z scale.
/// </summary>
public sealed class TilingUvScaler : Component
{
    /// <summary>Scene units covered by one repeat of the texture.</summary>
    public float tileSize = 1f;

    protected override void Start()
    {
        var renderer = Node.GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial is not { } shared)
        {
            return;
        }

        var scale = Transform.LocalScale;
        var own = shared.Copy();
        own.MainTextureScale = new Vector2(scale.X / tileSize, scale.Z / tileSize);
        renderer.SharedMaterial = own;
    }
}
