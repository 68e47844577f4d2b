namespace Whirlblade.Engine;

/// <summary>
/// Base of everything the asset store can hand out (meshes, materials, clips, texts, templates).
/// Assets are shared by reference: copying a node keeps pointing at the same asset.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = string.Empty;

    /// <summary>The asset path it was loaded from, empty for assets made at run time.</summary>
    public string AssetPath { get; internal set; } = string.Empty;

    /// <summary>True once <see cref="Release"/> ran; a released asset must not be used again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees what the asset holds outside the managed heap (GPU buffers, decoded audio).</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        OnRelease();
    }

    protected virtual void OnRelease()
    {
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
