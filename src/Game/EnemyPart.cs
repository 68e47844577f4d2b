using System;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// One body part of an enemy: its physical body (an articulation link of the figure, or a free
/// rigid body with an optional joint to its parent), the half-edge model of its closed surface,
/// its hit points and its reactions to contacts. Reads go to the articulation link when there is
/// one, else to the rigid body; writes go to both that exist.
/// </summary>
public sealed partial class EnemyPart : Component, IContactBeginHandler
{
    /// <summary>Twenty turns a second: fast enough for a punch, slow enough for the solver.</summary>
    internal const float MaxAngularSpeed = 62.831856f;

    private const float RunawaySpeed = 100f;

    [Range(0, 1)]
    public float onPlaneTorrelance;

    /// <summary>Segments around a generated capsule; 0 builds the model from the part's own mesh.</summary>
    [Range(0, 256)]
    public int horizontalDivision = 3;

    [Range(0, 64)]
    public int roundingDivision = 1;

    [Range(0, 0.5)]
    public float roundingHeightRatio = 0.2f;

    /// <summary>Hit points before the level's multiplier; after start-up the multiplied value.</summary>
    [Range(0, 100)]
    public float initialHp = 1f;

    [Range(0, 1000)]
    public float velocitySmoothing = 1f;

    [Range(0, 100)]
    public float shockMultiplier = 1f;

    /// <summary>Damage per unit of kinetic energy a collision takes away; 0 switches impact damage off.</summary>
    [Range(0, 1000)]
    public float impactDamageFactor;

    [Range(0, 1000)]
    public float damageRecovery;

    [Range(0, 100)]
    public float impactCutTreshold = 0.1f;

    [Range(0, 100)]
    public float impactSeparatingForce = 1f;

    public Vector2 uRange = new(0f, 1f);

    public Vector2 vRange = new(0.05f, 0.95f);

    public Vector2 cutFaceUv = new(0.5f, 1f);

    public bool smoothMesh;

    public SoundMaterial soundMaterial = SoundMaterial.Wood;

    public Material? deathMaterialOverride;

    public ArticulationLink? body;

    public RigidBody? rBody;

    public ConfigurableJoint? joint;

    public MeshCollider? collider;

    public MeshFilter? meshFilter;

    internal Enemy? owner;
    internal Model? model;
    internal Mesh? dynamicMesh;
    internal float hp;
    internal int cutCount;
    internal Vector3 lastVelocity;
    internal bool splitted;

    // The mass of the part before any cut; the figure's controllers are tuned for it.
    internal float wholeMass;

    public float InitialSurfaceArea { get; set; }

    public float CurrentSurfaceArea { get; set; }

    /// <summary>The body velocity, smoothed; aiming leads moving targets with it.</summary>
    public Vector3 SmoothedVelocity { get; set; }

    public Model? Model => model;

    public Enemy? Owner => owner;

    public float Hp => hp;

    public bool Alive => hp > 0f;

    public Vector3 Velocity => body is not null ? body.Velocity : rBody?.Velocity ?? Vector3.Zero;

    public Vector3 AngularVelocity => body is not null ? body.AngularVelocity : rBody?.AngularVelocity ?? Vector3.Zero;

    public Vector3 WorldCenterOfMass => body is not null ? body.WorldCenterOfMass : rBody?.WorldCenterOfMass ?? Transform.Position;

    public float Mass => body is not null ? body.Mass : rBody?.Mass ?? 0f;

    /// <summary>
    /// How much of the controllers' torque the part takes: 1 while whole, less once cuts made it
    /// lighter. A cut takes size and mass together, so the inertia falls about as the square of the
    /// mass share; a torque tuned for the whole part, scaled by it, turns a remnant no faster than
    /// the whole part turned (unscaled, a sliver of a head spins up a hundred times as fast).
    /// </summary>
    public float TorqueShare
    {
        get
        {
            var share = wholeMass > 0f ? Math.Clamp(Mass / wholeMass, 0f, 1f) : 1f;
            return share * share;
        }
    }

    /// <summary>The body the part moves with: the articulation link, else the rigid body.</summary>
    public PhysicsBody? PhysicsBody => body is not null ? body : rBody;

    /// <summary>The node the body moves: the articulation link's, else the rigid body's.</summary>
    public Transform BodyTransform => body is not null ? body.Transform : rBody?.Transform ?? Transform;

    public void AddForce(Vector3 force, ForceMode mode)
    {
        body?.AddForce(force, mode);
        rBody?.AddForce(force, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        body?.AddTorque(torque, mode);
        rBody?.AddTorque(torque, mode);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode)
    {
        body?.AddForceAtPosition(force, worldPosition, mode);
        rBody?.AddForceAtPosition(force, worldPosition, mode);
    }

    public void SetVelocity(Vector3 velocity)
    {
        if (body is not null)
        {
            body.Velocity = velocity;
        }

        if (rBody is not null)
        {
            rBody.Velocity = velocity;
        }
    }

    public void SetAngularVelocity(Vector3 angularVelocity)
    {
        if (body is not null)
        {
            body.AngularVelocity = angularVelocity;
        }

        if (rBody is not null)
        {
            rBody.AngularVelocity = angularVelocity;
        }
    }

    public void SetMaxAngularVelocity(float limit)
    {
        if (body is not null)
        {
            body.MaxAngularVelocity = limit;
        }

        if (rBody is not null)
        {
            rBody.MaxAngularVelocity = limit;
        }
    }

    public void SetMass(float mass)
    {
        if (body is not null)
        {
            body.Mass = mass;
        }

        if (rBody is not null)
        {
            rBody.Mass = mass;
        }
    }

    /// <summary>Starts every part in the subtree of the root, parents before children.</summary>
    public static void ManualStartRecursive(Node root, Enemy owner)
    {
        root.GetComponent<EnemyPart>()?.ManualStart(owner);
        for (var i = 0; i < root.ChildCount; i++)
        {
            ManualStartRecursive(root.GetChild(i), owner);
        }
    }

    /// <summary>The surface area of every part in the subtree, node included.</summary>
    public static float SumSurfaceAreaRecursive(Node node)
    {
        var sum = node.GetComponent<EnemyPart>()?.CurrentSurfaceArea ?? 0f;
        for (var i = 0; i < node.ChildCount; i++)
        {
            sum += SumSurfaceAreaRecursive(node.GetChild(i));
        }

        return sum;
    }

    public void ManualStart(Enemy owner)
    {
        SetMaxAngularVelocity(MaxAngularSpeed);
        initialHp *= owner.LevelSettings.hpMultiplier;
        hp = initialHp;
        if (horizontalDivision != 0)
        {
            // A unit capsule in the mesh node's space: the node's scale sizes the part.
            model = CapsuleMesh.UnitCapsule(Node.Name, roundingHeightRatio, horizontalDivision, roundingDivision, uRange, vRange);
        }
        else
        {
            var mesh = meshFilter?.mesh;
            model = mesh is null ? new Model(Node.Name) : new Model(mesh.Name, mesh);
        }

        if (!smoothMesh)
        {
            model.SharpenEdges();
        }

        this.owner = owner;
        wholeMass = Mass;
        ApplyMesh();
        InitialSurfaceArea = CurrentSurfaceArea = model.CalcSurfaceArea() * MeshScaleDeterminant();
    }

    public void ManualFixedUpdate(float deltaTime)
    {
        var k = Math.Clamp(velocitySmoothing * deltaTime, 0f, 1f);
        SmoothedVelocity += (Velocity - SmoothedVelocity) * k;

        // A solver blow-up shows as absurd speeds; stopping the part lets the figure recover.
        if (Velocity.Length() > RunawaySpeed)
        {
            SetVelocity(Vector3.Zero);
        }

        if (AngularVelocity.Length() > RunawaySpeed)
        {
            SetAngularVelocity(Vector3.Zero);
        }

        hp = Math.Min(initialHp, hp + damageRecovery * deltaTime);
        lastVelocity = Velocity;
    }

    public void ManualUpdate(float deltaTime)
    {
    }

    /// <summary>The joint anchor in world space, or zero for a part without a joint.</summary>
    public Vector3 GetAnchorPosition()
    {
        if (body is not null)
        {
            return body.Transform.TransformPoint(body.AnchorPosition);
        }

        if (rBody is not null && joint is not null)
        {
            return rBody.Transform.TransformPoint(joint.anchor);
        }

        return Vector3.Zero;
    }

    /// <summary>An estimate of how far the part's farthest point lies from a point.</summary>
    public float CalcFarestDistance(Vector3 from)
    {
        if (collider is null)
        {
            return 0f;
        }

        var center = collider.Bounds.Center;
        var nearest = collider.ClosestPoint(from);
        return Vector3.Distance(from, 2f * center - nearest);
    }

    public float GetBoundingRadius() => collider is null ? 0f : collider.Bounds.Extents.Length();

    /// <summary>A blade's damage: the fraction of the remaining hit points it took, 1 when none are left.</summary>
    public float Damage(float damage)
    {
        var old = hp;
        hp = old - damage;
        if (hp <= 0f)
        {
            return 1f;
        }

        return damage / old;
    }

    /// <summary>Reports a hit to the enemy; severed pieces hurt nobody but still release their blades when cut.</summary>
    public void PostDamage(float damage, Enemy.DamageType damageType)
    {
        if (owner is null)
        {
            return;
        }

        // The blades stuck in the part cut it first, so that the enemy takes the hit as it leaves the figure.
        if (damageType == Enemy.DamageType.Cut)
        {
            owner.CutByImpaled(this);
        }

        if (!splitted)
        {
            owner.Damage(damage, damageType, shockMultiplier);
        }
    }

    public void OnContactBegin(Collision collision)
    {
        if (owner is null)
        {
            return;
        }

        var otherNode = collision.OtherNode;
        if (!(owner.LevelSettings.failureVersion >= 8 && splitted) && Main.GetOwner<Player>(otherNode) is { } player)
        {
            player.Die();
            owner.killedPlayer = true;
        }

        if (Main.GetOwner<Enemy>(collision.OtherCollider.Node) != owner && collision.ContactCount > 0)
        {
            owner.host?.PlayCollisionSound(collision.GetContact(0).Point, collision.RelativeVelocity.Length(), Mass, soundMaterial);
        }

        if (impactDamageFactor > 0f && hp > 0f && Main.GetOwner<Enemy>(otherNode) != owner)
        {
            ApplyImpactDamage(collision);
        }
    }

    /// <summary>Damage from the kinetic energy the contact took out of the two bodies.</summary>
    public void ApplyImpactDamage(Collision collision)
    {
        var otherNode = collision.OtherNode;
        var lastSquared = 0f;
        var prop = Main.GetOwner<Unbreakable>(otherNode);
        if (prop is not null)
        {
            lastSquared = prop.LastVelocity.LengthSquared();
        }
        else if (Main.GetOwner<EnemyPart>(otherNode) is { } otherPart)
        {
            lastSquared = otherPart.lastVelocity.LengthSquared();
        }

        var other = collision.OtherRigidBody;
        var own = Mass * (Velocity.LengthSquared() - lastVelocity.LengthSquared());
        var energy = other is null ? own : other.Mass * (other.Velocity.LengthSquared() - lastSquared) + own;
        var damage = Math.Max(impactDamageFactor * (-0.5f * energy), 0f);
        if (damage <= 0f)
        {
            return;
        }

        TryImpactCut(collision.RelativeVelocity, collision.ContactCount > 0 ? collision.GetContact(0).Point : WorldCenterOfMass, damage);
        hp -= damage;
        if (hp <= 0f)
        {
            owner!.CutByImpaled(this);
        }

        owner!.Damage(damage, Enemy.DamageType.Impact, shockMultiplier);
    }

    /// <summary>Shows the death material on this part and every part below it.</summary>
    public void OnDie() => OnDieRecursive(Node);

    public static void OnDieRecursive(Node node)
    {
        node.GetComponent<EnemyPart>()?.SetDeathMaterial();
        for (var i = 0; i < node.ChildCount; i++)
        {
            OnDieRecursive(node.GetChild(i));
        }
    }

    public void SetDeathMaterial()
    {
        var material = deathMaterialOverride ?? owner?.DeathMaterial;
        if (material is null || meshFilter is null)
        {
            return;
        }

        var renderer = meshFilter.Node.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            renderer.SharedMaterial = material;
        }
    }

    /// <summary>Fills the render mesh from the model and gives the collider the same shape.</summary>
    public void ApplyMesh()
    {
        if (model is null || meshFilter is null)
        {
            return;
        }

        dynamicMesh ??= new Mesh("DynamicMesh");
        CutFaceMesh.Current.Fill(model, dynamicMesh, cutFaceUv);
        meshFilter.mesh = dynamicMesh;
        UpdateCollider();
    }

    public void UpdateCollider()
    {
        if (collider is not null && meshFilter is not null)
        {
            collider.Mesh = meshFilter.mesh;
        }
    }

    private float MeshScaleDeterminant() => meshFilter is null ? 1f : meshFilter.Transform.LocalToWorld.GetDeterminant();
}
