using Whirlblade.Engine;

/// <summary>Steps the physics world once per fixed step in scenes that have no <see cref="Main"/> to do it (test scenes).</summary>
public sealed class PhysicsUpdater : Component
{
    protected override void FixedUpdate(float deltaTime) => PhysicsWorld.Current.Simulate(Time.FixedDeltaTime);
}
