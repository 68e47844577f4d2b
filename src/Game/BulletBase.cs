using System;
using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// A thrown blade as the rest of the game sees it: what the thrower, the aiming and the enemy parts
/// read and call. It also turns the trigger contacts of the blade into hits: an enemy part is
/// damaged, pushed and told; a solid prop makes the blade glance off.
/// </summary>
public abstract class BulletBase : Component, ITriggerBeginHandler
{
    public abstract Node GameObject { get; }

    /// <summary>Colour of the trail particles, also used for the dots of the aim line.</summary>
    public abstract Color FlyParticleColor { get; }

    /// <summary>Radius of a blade of scale 1.</summary>
    public abstract float DefaultRadius { get; }

    /// <summary>Push that separates the two pieces of a part this blade cuts.</summary>
    public abstract float SeparatingForce { get; }

    public abstract bool Alive { get; }

    public abstract Vector3 Position { get; }

    public abstract Vector3 Velocity { get; }

    /// <summary>Hit points a blow of this blade takes.</summary>
    public abstract float Damage { get; }

    public abstract Vector3 Impulse { get; }

    /// <summary>Still homing on its target.</summary>
    public abstract bool Targeting { get; }

    public abstract EnemyPart? ImpaledPart { get; }

    public abstract Vector3 GetTargetPoint();

    /// <summary>Ends the blade's life; its owner removes it at the next physics step.</summary>
    public abstract void Kill();

    public abstract void ManualStart(
        EnemyPart? target,
        Vector3 localTargetPoint,
        Vector3 upVector,
        Vector3 gunPoint,
        Vector3 initialDirection,
        ParticleRenderer? particleRenderer,
        Mesh mesh,
        float scale);

    public abstract void ManualFixedUpdate(float deltaTime);

    public abstract void ManualUpdate(float deltaTime);

    /// <summary>The plane of the blade, through its centre: where it cuts.</summary>
    public abstract Plane GetPlane();

    public abstract void RegisterTarget(EnemyPart target);

    public abstract bool IsTargetRegistered(EnemyPart target);

    public abstract void OnHitEnemy(
        out float forceFactorOut,
        out Enemy.DamageType damageTypeOut,
        float damageRatio,
        Transform targetTransform,
        Vector3 normal,
        EnemyPart part);

    public abstract void OnHitUnbreakable(Vector3 normal);

    /// <summary>The closest a homing throw from the fire point in that direction would come to a target moving steadily.</summary>
    public abstract float SimulateError(Vector3 firePoint, Vector3 initialDirection, Vector3 targetPoint, Vector3 targetVelocity, int iteration);

    public abstract Mesh CreateMesh(float outerRadius, float innerRadius, float holeRadius, float thickness);

    void ITriggerBeginHandler.OnTriggerBegin(Collider other) => OnTriggerEnter(other);

    public void OnTriggerEnter(Collider otherCollider)
    {
        var part = Main.GetOwner<EnemyPart>(otherCollider.Node);
        if (part is not null)
        {
            HitEnemyPart(otherCollider, part);
        }
        else if (Main.GetOwner<Unbreakable>(otherCollider.Node) is not null)
        {
            HitProp(otherCollider);
        }
    }

    private void HitEnemyPart(Collider otherCollider, EnemyPart part)
    {
        if (IsTargetRegistered(part))
        {
            return;
        }

        var position = Position;
        var contact = otherCollider.ClosestPoint(position);
        var normal = VectorMath.Normalize(position - contact);
        var direction = VectorMath.Normalize(Velocity);
        var blow = Damage;
        var damageRatio = part.Damage(this, blow);

        // A glancing blow hurts the enemy less than one straight into the surface.
        var postDamage = blow * MathF.Max(0f, -Vector3.Dot(normal, direction));
        OnHitEnemy(out var forceFactor, out var damageType, damageRatio, part.BodyTransform, normal, part);
        var push = forceFactor * Vector3.Dot(normal, Impulse);
        part.AddForceAtPosition(normal * push, contact, ForceMode.Impulse);
        part.PostDamage(postDamage, damageType);
    }

    private void HitProp(Collider otherCollider)
    {
        // The ray starts well behind the blade, so it meets the prop's face the blade came through.
        var velocity = Velocity;
        var position = Position;
        Vector3 normal;
        if (otherCollider.Raycast(position - velocity * 10f, VectorMath.Normalize(velocity), 1000f, out var hit))
        {
            normal = hit.Normal;
        }
        else
        {
            normal = VectorMath.Normalize(otherCollider.ClosestPoint(position) - position);
        }

        OnHitUnbreakable(normal);
    }
}
