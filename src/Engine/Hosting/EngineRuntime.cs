namespace Whirlblade.Engine;

/// <summary>
/// Starting and stopping the engine's shared state. Hosts call <see cref="Start"/> once; tests get
/// a clean slate for each run through <see cref="HeadlessHost"/>.
/// </summary>
public static class EngineRuntime
{
    /// <summary>Forgets every scene, task, pending load, raycaster and the physics world and resets time, then applies the settings.</summary>
    public static ProjectSettings Start(string assetsRoot)
    {
        Reset();
        Assets.SetRoot(assetsRoot);
        var settings = ProjectSettings.Load(Assets.RootPath);
        Time.FixedDeltaTime = settings.fixedDeltaTime > 0f ? settings.fixedDeltaTime : 1f / 60f;
        Time.MaximumDeltaTime = settings.maximumDeltaTime > 0f ? settings.maximumDeltaTime : 1f / 3f;
        Settings = settings;
        return settings;
    }

    /// <summary>The settings of the running project.</summary>
    public static ProjectSettings Settings { get; private set; } = new();

    public static void Reset()
    {
        SceneManager.Reset();
        ComponentLifecycle.Reset();
        Tasks.Reset();
        AsyncOperation.Reset();
        EventSystem.Reset();
        Graphics.Reset();
        Time.Reset();
        Device.ResetScreen();
        AudioOutput.StopAll();
        PhysicsWorld.ResetCurrent();
    }
}
