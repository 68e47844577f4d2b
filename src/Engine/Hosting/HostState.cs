namespace Whirlblade.Engine;

/// <summary>Where an <see cref="EngineHost"/> is in its life: each state comes after the one before and never again.</summary>
internal enum HostState
{
    /// <summary>Started: the scene may be loaded and the first frame run.</summary>
    Created,

    /// <summary>Frames have run (or <see cref="EngineHost.Run"/> is running them).</summary>
    Running,

    /// <summary>Stopped: the scenes are unloaded and the preferences saved; only disposing is left.</summary>
    Stopped,
}
