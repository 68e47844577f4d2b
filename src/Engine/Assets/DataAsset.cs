namespace Whirlblade.Engine;

/// <summary>
/// Base of typed data assets (.asset.json, <c>{"type": "ClassName", ...fields}</c>): records
/// authored as files and shared by reference, such as render pipeline settings.
/// </summary>
public abstract class DataAsset : Asset
{
}
