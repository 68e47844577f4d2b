namespace Whirlblade.Engine;

/// <summary>How <see cref="EngineHost.Run"/> ended.</summary>
public enum RunOutcome
{
    /// <summary>The frames ran (or the user quit), the scenes were unloaded and the preferences saved.</summary>
    Finished,

    /// <summary>The scene asked for is missing or broken (logged); nothing ran.</summary>
    SceneNotLoaded,

    /// <summary>Everything ran but the preferences could not be written (logged); the old file stays.</summary>
    SaveFailed,
}
