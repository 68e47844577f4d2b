using Whirlblade.Engine;

/// <summary>A level table kept as a typed data asset (.asset.json), the fallback when the table's text is missing or unusable.</summary>
public sealed class LevelTableAsset : DataAsset
{
    public LevelTable levelTable = new();

    public LevelTable LevelTable => levelTable;
}
