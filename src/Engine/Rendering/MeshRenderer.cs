using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>Draws the node's <see cref="MeshFilter"/> mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Component
{
    public List<Material> materials = new();
    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>
    /// Casts its shadow (when <see cref="castShadows"/> is on) but is not drawn itself: for a body
    /// the camera sits in or just behind, which would otherwise fill the view.
    /// </summary>
    public bool shadowsOnly;

    /// <summary>The first material; setting it replaces the first slot.</summary>
    public Material? SharedMaterial
    {
        get => materials.Count > 0 ? materials[0] : null;
        set
        {
            if (value is null)
            {
                materials.Clear();
            }
            else if (materials.Count == 0)
            {
                materials.Add(value);
            }
            else
            {
                materials[0] = value;
            }
        }
    }
}
