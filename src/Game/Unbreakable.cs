using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// Solid scenery or a prop that blades bounce off. It remembers its body's velocity of the last
/// physics step, which an enemy part needs to tell how hard the two met.
/// </summary>
public sealed class Unbreakable : Component
{
    public RigidBody? rigidBody;

    public ArticulationLink? articulationBody;

    public Collider? collider;

    public Vector3 LastVelocity { get; set; }

    public void ManualFixedUpdate(float deltaTime) =>
        LastVelocity = rigidBody is not null ? rigidBody.Velocity : articulationBody?.Velocity ?? Vector3.Zero;
}
