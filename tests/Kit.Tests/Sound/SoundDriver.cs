using Whirlblade.Engine;

namespace Ostak.Tests.Sound;

/// <summary>Advances a sound manager every frame with unscaled time, as the application service does.</summary>
public sealed class SoundDriver : Component
{
    public SoundManager? manager;

    protected override void Update(float deltaTime) => manager?.ManualUpdate(Time.UnscaledDeltaTime);
}
