using Jitter2.Dynamics;

namespace Whirlblade.Engine;

/// <summary>
/// A free rigid body. A kinematic body is moved only by hand (through its node or
/// <see cref="PhysicsBody.Position"/>): nothing pushes it, forces are ignored, and it pushes
/// dynamic bodies out of its way.
/// </summary>
public sealed class RigidBody : PhysicsBody
{
    public bool isKinematic;

    public bool useGravity = true;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            World?.ApplyMotion(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    internal override MotionType Motion => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal override bool UsesGravity => useGravity;
}
