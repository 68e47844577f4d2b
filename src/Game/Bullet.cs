using System;
using System.Collections.Generic;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// The blade: a flat four-pointed star spinning in the plane of the swipe. It is not a body of the
/// physics engine; it integrates its own flight each physics step and homes on its target with a
/// steering force of constant strength, always across its velocity, so it bends towards the target
/// without speeding up. A hit cuts the part (when the blow finishes its hit points), sticks in it,
/// or glances off.
/// </summary>
public sealed partial class Bullet : BulletBase
{
    private const string CutSound = "刀で斬る2";
    private const string ImpaleSound = "弓矢が刺さる";
    private const string DeflectSound = "刀で打ち合う3";
    private static readonly Color FlyColor = new(4f / 255f, 32f / 255f, 191f / 255f, 1f);

    [Range(0, 10)]
    public float defaultRadius = 0.5f;
    [Range(0.001, 1000)]
    public float mass = 1f;

    /// <summary>Strength of the homing acceleration.</summary>
    [Range(0, 10_000)]
    public float guide;

    /// <summary>Seconds of flight before the blade dies.</summary>
    [Range(0, 60)]
    public float life;

    /// <summary>Launch speed.</summary>
    [Range(0, 100)]
    public float speed;

    /// <summary>Spin in turns per second.</summary>
    [Range(-100, 100)]
    public float rotationPerSecond;

    [Range(0, 100)]
    public float separatingForce;

    /// <summary>Trail particles per second at scale 1.</summary>
    [Range(0, 1000)]
    public float particleCountPerSec = 32f;

    /// <summary>Radius of the disc particles start from, in the blade's own units.</summary>
    [Range(0, 10)]
    public float particleEmitRadius = 0.4f;

    [Range(0, 10)]
    public float particleRadius = 0.01f;

    /// <summary>Particles of a cutting hit; other hits spray an eighth of them.</summary>
    [Range(0, 1024)]
    public int hitParticleCount = 64;

    [Range(0, 10)]
    public float hitParticleRadius = 0.01f;

    [Range(0, 10_000)]
    public float hitParticleVelocityFactor = 100f;

    /// <summary>Rate per second at which the remembered steering follows the steering of the moment.</summary>
    [Range(0, 1000)]
    public float accelSmoothing = 1f;

    /// <summary>Damage per unit of scale.</summary>
    [Range(0, 100)]
    public float damageFactor = 1f;

    /// <summary>Share of a part's remaining hit points below which a blow glances off.</summary>
    public float deflectThreshold = 0.2f;

    [Range(0, 100)]
    public float forceFactorForCut = 1f;
    [Range(0, 100)]
    public float forceFactorForDeflect = 1f;
    [Range(0, 100)]
    public float forceFactorForImpale = 1f;
    public Color32 hitParticleColor = new(255, 32, 4, 255);
    public MeshFilter meshFilter = null!;

    /// <summary>The blade's trigger volume.</summary>
    public Collider collider = null!;

    private State state;
    private EnemyPart? target;
    private Vector3 localTargetPoint;
    private float time;
    private Vector3 velocity;
    private Vector3 smoothedAccel;
    private Vector3 angularVelocity;
    private HashSet<EnemyPart>? cutTargets;
    private float particleTimer;
    private ParticleRenderer? particleRenderer;
    private float scale;
    private Vector3 impaledPosition;
    private Quaternion impaledRotation;
    private Transform? impaledTransform;
    private EnemyPart? impaledPart;

    public override Node GameObject => Node;

    public override Color FlyParticleColor => FlyColor;

    public override float DefaultRadius => defaultRadius;

    public override float SeparatingForce => separatingForce;

    public override bool Alive => time < life;

    public override Vector3 Position => Transform.Position;

    public override Vector3 Velocity => velocity;

    public override float Damage => state == State.Impaled ? 0f : scale * damageFactor;

    public override Vector3 Impulse => velocity * mass * scale * scale;

    public override bool Targeting => state == State.Targeting;

    public override EnemyPart? ImpaledPart => impaledPart;

    internal State CurrentState => state;

    internal EnemyPart? Target => target;

    internal float Scale => scale;

    /// <summary>
    /// The closest point to <paramref name="targetPoint"/> on the straight path through
    /// <paramref name="p"/> along <paramref name="v"/> gives the side to steer to: the force of size
    /// <paramref name="guide"/> points from there to the target, across the velocity.
    /// </summary>
    public static Vector3 CalcGuideForce(Vector3 p, Vector3 v, Vector3 targetPoint, float guide)
    {
        // A blade at rest has no path; its closest point is where it is.
        var t = v.LengthSquared() > 0f ? MathUtility.GetNearestTimeRayToPoint(p, v, targetPoint) : 0f;
        var toTarget = targetPoint - (p + v * t);
        return toTarget.Length() <= VectorMath.NormalizeEpsilon ? Vector3.Zero : Vector3.Normalize(toTarget) * guide;
    }

    public Vector3 CalcGuideForce() => CalcGuideForce(Position, velocity, GetTargetPoint(), guide);

    public override Vector3 GetTargetPoint() => target is null ? localTargetPoint : target.Transform.TransformPoint(localTargetPoint);

    public override void Kill() => time = life;

    public override void ManualStart(
        EnemyPart? target,
        Vector3 localTargetPoint,
        Vector3 upVector,
        Vector3 gunPoint,
        Vector3 initialDirection,
        ParticleRenderer? particleRenderer,
        Mesh mesh,
        float scale)
    {
        meshFilter.mesh = mesh;
        state = State.Targeting;
        this.scale = scale;
        this.target = target;
        this.localTargetPoint = localTargetPoint;
        this.particleRenderer = particleRenderer;

        // The blade lies in the plane of its flight direction and the swipe.
        var direction = VectorMath.Normalize(initialDirection);
        Transform.LocalScale = new Vector3(scale);
        Transform.SetPositionAndRotation(gunPoint, VectorMath.LookRotation(direction, upVector));
        velocity = direction * speed;
        angularVelocity = upVector * (rotationPerSecond * 2f * MathF.PI);
    }

    public override void ManualFixedUpdate(float deltaTime)
    {
        if (state != State.Impaled)
        {
            time += deltaTime;
        }

        var accel = Vector3.Zero;
        if (state == State.Targeting)
        {
            // The blade steers by the force of the moment and remembers a smoothed one to curve on after a cut.
            var guideForce = CalcGuideForce();
            smoothedAccel += (guideForce - smoothedAccel) * Math.Clamp(accelSmoothing * deltaTime, 0f, 1f);
            accel = guideForce;
        }
        else if (state == State.HasCutEnemy)
        {
            accel = smoothedAccel;
        }

        if (state == State.Impaled)
        {
            if (impaledTransform is null || impaledTransform.Node.IsDestroyed)
            {
                Kill();
                return;
            }

            Transform.SetPositionAndRotation(
                impaledTransform.TransformPoint(impaledPosition),
                impaledTransform.Rotation * impaledRotation);
            return;
        }

        velocity += accel * deltaTime;
        var position = Transform.Position + velocity * deltaTime;
        Transform.SetPositionAndRotation(position, Spin(Transform.Rotation, angularVelocity, deltaTime));
    }

    public override void ManualUpdate(float deltaTime)
    {
        if (state != State.Impaled && particleRenderer is not null)
        {
            UpdateParticle(particleRenderer, deltaTime);
        }
    }

    /// <summary>A Poisson stream of trail particles from a disc in the blade's plane.</summary>
    public void UpdateParticle(ParticleRenderer particleRenderer, float deltaTime)
    {
        // A rate that is not positive (a negative count or blade scale in the data) would draw
        // waiting times that never bring the timer back above zero: such a blade leaves no trail.
        var rate = particleCountPerSec * scale;
        if (!(rate > 0f))
        {
            return;
        }

        particleTimer -= deltaTime;
        while (particleTimer <= 0f)
        {
            var disc = GameRandom.InsideUnitCircle;
            var reach = particleEmitRadius * scale;
            var position = Transform.TransformPoint(new Vector3(disc.X * reach, 0f, disc.Y * reach));
            particleRenderer.Emit(position, velocity + GameRandom.InsideUnitSphere, FlyParticleColor, particleRadius);
            particleTimer += MathUtility.ExponentialDistributionInterval(rate);
        }
    }

    public override Plane GetPlane()
    {
        var normal = VectorMath.Normalize(Transform.Up);
        return new Plane(normal, -Vector3.Dot(normal, Position));
    }

    public override void RegisterTarget(EnemyPart target)
    {
        cutTargets ??= new HashSet<EnemyPart>();
        cutTargets.Add(target);
    }

    public override bool IsTargetRegistered(EnemyPart target) => cutTargets is not null && cutTargets.Contains(target);

    public override void OnHitEnemy(
        out float forceFactorOut,
        out Enemy.DamageType damageTypeOut,
        float damageRatio,
        Transform targetTransform,
        Vector3 normal,
        EnemyPart part)
    {
        forceFactorOut = 0f;
        damageTypeOut = Enemy.DamageType.Unknown;
        if (state == State.Impaled)
        {
            return;
        }

        SprayHit(damageRatio >= 1f ? hitParticleCount : hitParticleCount / 8);

        // Far blows are quieter, big blades louder.
        var volume = -20f * MathF.Log10(DistanceFromCamera()) + 10f + 10f * MathF.Log10(scale);
        var pitch = GameRandom.Range(0.75f, 1.33f);
        if (damageRatio >= 1f)
        {
            state = State.HasCutEnemy;
            PlaySound(CutSound, volume, pitch);
            forceFactorOut = forceFactorForCut;
            damageTypeOut = Enemy.DamageType.Cut;
        }
        else if (!((deflectThreshold - damageRatio) / deflectThreshold > 0f))
        {
            state = State.Impaled;
            impaledPosition = targetTransform.InverseTransformPoint(Position);
            impaledRotation = Quaternion.Inverse(targetTransform.Rotation) * Transform.Rotation;
            impaledTransform = targetTransform;
            impaledPart = part;
            PlaySound(ImpaleSound, volume, pitch);
            forceFactorOut = forceFactorForImpale;
            damageTypeOut = Enemy.DamageType.Impale;
            collider.Enabled = false;
        }
        else
        {
            velocity = Reflect(velocity, normal) + part.Velocity;
            state = State.Deflected;
            PlaySound(DeflectSound, volume, pitch);
            forceFactorOut = forceFactorForDeflect;
            damageTypeOut = Enemy.DamageType.Deflect;
        }
    }

    public override void OnHitUnbreakable(Vector3 normal)
    {
        if (state == State.Impaled)
        {
            return;
        }

        state = State.Deflected;
        velocity = Reflect(velocity, normal);
        PlaySound(DeflectSound, -20f * MathF.Log10(DistanceFromCamera()), GameRandom.Range(0.75f, 1.33f));
    }

    public override float SimulateError(Vector3 firePoint, Vector3 initialDirection, Vector3 targetPoint, Vector3 targetVelocity, int iteration)
    {
        var error = Vector3.Distance(targetPoint, firePoint);
        if (2 * iteration < 1 || !(speed > 0f))
        {
            return error;
        }

        // 2 × iteration steps cover twice the time a straight flight to the target would take.
        var dt = error / speed / iteration;
        var p = firePoint;
        var v = initialDirection * speed;
        var t = targetPoint;
        for (var i = 0; i < 2 * iteration; i++)
        {
            t += targetVelocity * dt;
            v += dt * CalcGuideForce(p, v, t, guide);
            p += dt * v;

            // The closest approach within the next second, at the velocity relative to the target.
            var relative = v - targetVelocity;
            var approach = relative.LengthSquared() > 0f
                ? Math.Clamp(MathUtility.GetNearestTimeRayToPoint(p, relative, t), 0f, 1f)
                : 0f;
            error = MathF.Min(error, Vector3.Distance(t + targetVelocity * approach, p + v * approach));
        }

        return error;
    }

    /// <summary>World-space spin: q advanced by half of dt × (ω, 0) × q, renormalised.</summary>
    private static Quaternion Spin(Quaternion q, Vector3 omega, float deltaTime)
    {
        var next = q + new Quaternion(omega, 0f) * q * (0.5f * deltaTime);
        var length = next.Length();
        return length < float.Epsilon ? Quaternion.Identity : next * (1f / length);
    }

    private static Vector3 Reflect(Vector3 v, Vector3 normal) => v - 2f * Vector3.Dot(v, normal) * normal;

    private static void PlaySound(string name, float volume, float pitch) =>
        Main.Instance?.SoundManager?.PlaySe(name, volume, false, true, pitch, 0f, false);

    private float DistanceFromCamera() => Main.Instance?.DistanceFromCamera(Position) ?? 1f;

    private void SprayHit(int count)
    {
        if (particleRenderer is null)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var disc = GameRandom.InsideUnitCircle;
            var offset = Transform.TransformDirection(new Vector3(disc.X * particleEmitRadius, 0f, disc.Y * particleEmitRadius));
            particleRenderer.Emit(
                Position + offset,
                offset * hitParticleVelocityFactor - velocity + GameRandom.InsideUnitSphere,
                hitParticleColor,
                hitParticleRadius);
        }
    }
}
