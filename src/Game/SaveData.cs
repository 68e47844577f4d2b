/// <summary>
/// The player's progress, kept as JSON text inside the application service's save record.
/// The level index counts cleared levels and is never wrapped: the level table wraps it on use.
/// </summary>
public sealed class SaveData
{
    public int levelIndex;
    public string usingBulletName = string.Empty;

    public int LevelIndex => levelIndex;

    public string UsingBulletName => usingBulletName;

    public void SetUsingBulletName(string bulletName) => usingBulletName = bulletName;

    public void IncrementLevelIndex() => levelIndex++;
}
