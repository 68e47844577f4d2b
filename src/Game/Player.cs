using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// The thrower: a ragdoll of ten rigid bodies that stands without animation because PID controllers
/// hold its legs, hips and head in their start pose and pull its hips back to where they started,
/// so recoil and blows shake it but do not carry it away. It throws the blades and owns them until
/// they die. When an enemy touches it, it dies with a scream and a push, and the ragdoll collapses.
/// </summary>
public sealed partial class Player : Component
{
    private const string ThrowSound = "ナイフを投げる";
    private const string ScreamSound = "男性の悲鳴";
    private const float MaxBodyAngularVelocity = 314.15927f;
    private const int CurveCandidates = 8;
    private const int SimulationIterations = 8;

    /// <summary>
    /// The largest share of the view the figure may take and still be drawn, as the summed screen
    /// rectangles of its bodies' boxes (about twice what the figure really covers): the thrower is
    /// the player's own body, and the eye-view camera sits in its head or just behind it.
    /// </summary>
    public const float MaxViewShare = 0.2f;

    /// <summary>A hidden figure is drawn again only below this share, so a camera hovering at the limit does not make it flicker.</summary>
    private const float ShowAgainViewShare = 0.16f;

    /// <summary>Where thrown blades start, before the gun-point offset.</summary>
    public Node gunPointBase = null!;

    public RigidBody head = null!;
    public RigidBody hips = null!;
    public RigidBody upperLegL = null!;
    public RigidBody upperLegR = null!;
    public RigidBody lowerLegL = null!;
    public RigidBody lowerLegR = null!;
    public RigidBody upperArmL = null!;
    public RigidBody upperArmR = null!;
    public RigidBody lowerArmL = null!;
    public RigidBody lowerArmR = null!;

    private readonly List<BulletBase> bullets = new();
    private RigidBody[]? bodies;
    private MeshRenderer[] renderers = [];
    private MeshFilter?[] filters = [];
    private Mesh? bulletMesh;
    private BulletBase? bulletPrefab;
    private PidController3 positionPid = null!;
    private Settings settings = null!;
    private Vector3 basePosition;
    private BulletBase? lastBullet;
    private Level.Settings levelSettings = null!;
    private PidControllerRotation headPid = null!;
    private PidControllerRotation hipsPid = null!;
    private PidControllerRotation upperLegLPid = null!;
    private PidControllerRotation upperLegRPid = null!;
    private PidControllerRotation lowerLegLPid = null!;
    private PidControllerRotation lowerLegRPid = null!;

    public bool Alive { get; private set; }

    /// <summary>The head's centre of mass: what enemies turn to and aim at.</summary>
    public Vector3 HeadPosition => head.WorldCenterOfMass;

    public Quaternion HeadRotation => head.Rotation;

    /// <summary>The blade every throw copies; none when the bullet template could not be used.</summary>
    public BulletBase? BulletPrefab => bulletPrefab;

    /// <summary>The hips' position when the level started, where the figure is pulled back to.</summary>
    public Vector3 BasePosition => basePosition;

    /// <summary>Blades thrown in this level.</summary>
    public int ThrowCount { get; private set; }

    /// <summary>The figure is too near the camera to be drawn; it still casts its shadow.</summary>
    public bool HiddenFromCamera { get; private set; }

    /// <summary>
    /// Starts the figure and its throwing: builds one prototype blade from <paramref name="bulletTemplate"/>
    /// (kept inactive under the thrower) and the blade mesh all throws share, takes the present pose
    /// as the pose to hold, and dresses the figure in the level's material set.
    /// </summary>
    public void ManualStart(Settings settings, Level.Settings levelSettings, Template? bulletTemplate, IReadOnlyDictionary<string, Material>? materialSet)
    {
        this.settings = settings;
        this.levelSettings = levelSettings;
        Alive = true;
        bullets.Clear();
        bulletPrefab = MakePrototype(bulletTemplate);
        bulletMesh = bulletPrefab?.CreateMesh(0.5f, 0.2f, 0.1f, 0.05f);

        // Each steered body holds its start orientation relative to the figure's.
        var inverse = Quaternion.Inverse(Transform.Rotation);
        positionPid = new PidController3(settings.positionPid);
        basePosition = hips.Position;
        headPid = new PidControllerRotation(settings.headPid, inverse * head.Rotation);
        hipsPid = new PidControllerRotation(settings.hipsPid, inverse * hips.Rotation);
        upperLegLPid = new PidControllerRotation(settings.upperLegPid, inverse * upperLegL.Rotation);
        upperLegRPid = new PidControllerRotation(settings.upperLegPid, inverse * upperLegR.Rotation);
        lowerLegLPid = new PidControllerRotation(settings.lowerLegPid, inverse * lowerLegL.Rotation);
        lowerLegRPid = new PidControllerRotation(settings.lowerLegPid, inverse * lowerLegR.Rotation);

        foreach (var body in BodyArray())
        {
            body.MaxAngularVelocity = MaxBodyAngularVelocity;
            PlayerBodyMesh.Dress(body);
        }

        Main.ReplaceMaterialsInMaterialSet(Node, materialSet);

        // The prototype blade sits under an inactive holder, so only the figure's own surfaces are found.
        renderers = Node.GetComponentsInChildren<MeshRenderer>().ToArray();
        filters = Array.ConvertAll(renderers, r => r.GetComponent<MeshFilter>());
        HiddenFromCamera = false;
    }

    /// <summary>
    /// Each frame, once the camera has moved: the figure is drawn only while it takes a small share
    /// of the view (the screen rectangles of its bodies' boxes, summed); nearer, it keeps only its shadow.
    /// </summary>
    public void KeepOutOfView(Camera camera)
    {
        var share = 0f;
        for (var i = 0; i < renderers.Length; i++)
        {
            if (filters[i]?.mesh is not { } mesh || !renderers[i].Node.ActiveInHierarchy)
            {
                continue;
            }

            share += ViewShare.OfBox(camera, renderers[i].Transform.LocalToWorld, mesh.Bounds);
        }

        HiddenFromCamera = share > (HiddenFromCamera ? ShowAgainViewShare : MaxViewShare);
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].shadowsOnly = HiddenFromCamera;
        }
    }

    /// <summary>Moves the blades, dropping those whose life ended, then balances the figure; the pointer is not used.</summary>
    public void ManualFixedUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        var kept = 0;
        for (var i = 0; i < bullets.Count; i++)
        {
            var bullet = bullets[i];
            bullet.ManualFixedUpdate(deltaTime);
            if (bullet.Alive)
            {
                bullets[kept++] = bullet;
            }
            else
            {
                Node.Destroy(bullet.GameObject);
            }
        }

        bullets.RemoveRange(kept, bullets.Count - kept);
        if (Alive)
        {
            ControlBody(deltaTime);
        }
    }

    public void ManualUpdate(float deltaTime)
    {
        foreach (var bullet in bullets)
        {
            bullet.ManualUpdate(deltaTime);
        }
    }

    /// <summary>
    /// Throws one blade from the gun point towards the target, launched on the widest curve along
    /// the swipe whose simulated miss stays within the tolerance, and reels from the recoil.
    /// </summary>
    /// <param name="targetPoint0">Where the swipe segment began, at the target's distance from the camera.</param>
    /// <param name="targetPoint1">Where it ended, at the same distance.</param>
    public void Fire(
        EnemyPart? target,
        Vector3 localTargetPoint,
        Vector3 targetPoint0,
        Vector3 targetPoint1,
        Node bulletHolder,
        ParticleRenderer? particleRenderer,
        float screenLength)
    {
        if (bulletPrefab is null || bulletMesh is null)
        {
            return;
        }

        var targetPoint = target is null ? localTargetPoint : target.Transform.TransformPoint(localTargetPoint);
        var targetVelocity = target is null ? Vector3.Zero : target.SmoothedVelocity;
        var swipe = targetPoint1 - targetPoint0;
        var gunPoint = GunPoint(targetPoint0, targetPoint1, swipe);
        var spinAxis = VectorMath.Normalize(Vector3.Cross(targetPoint0 - gunPoint, targetPoint1 - gunPoint));
        var straight = VectorMath.Normalize(targetPoint - gunPoint);
        var across = VectorMath.Normalize(swipe - straight * Vector3.Dot(swipe, straight));

        var bullet = Node.Instantiate(bulletPrefab.GameObject, bulletHolder).GetComponent<BulletBase>()!;
        lastBullet = bullet;
        var scale = settings.bulletScaleFactor * screenLength;
        var tolerance = scale * bullet.DefaultRadius * levelSettings.maxFireCurve;

        // Candidates turn the launch away from the target against the swipe, up to 45°; homing
        // bends the flight back, so the blade's path follows the swipe. The widest that still hits wins.
        var curve = 0f;
        for (var i = 0; i < CurveCandidates; i++)
        {
            var f = i * 0.5f / (CurveCandidates - 1);
            var candidate = VectorMath.Normalize(TurnTowards(straight, -across, f));
            if (bullet.SimulateError(gunPoint, candidate, targetPoint, targetVelocity, SimulationIterations) < tolerance)
            {
                curve = f;
            }
        }

        var launch = VectorMath.Normalize(straight + (-across - straight) * Math.Clamp(curve, 0f, 1f));
        bullet.ManualStart(target, localTargetPoint, spinAxis, gunPoint, launch, particleRenderer, bulletMesh, scale);
        bullets.Add(bullet);
        ThrowCount++;
        hips.AddForce(-launch * settings.recoil, ForceMode.Impulse);

        // Small blades sound higher.
        PlaySound(ThrowSound, (1f / scale) * GameRandom.Range(0.75f, 1.33f));
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "Player: threw a blade at {0}, curved {1:0}°",
            target is null ? "a point" : target.Name,
            curve * 90f));
    }

    /// <summary>The radius of a blade thrown with a swipe of this length (screen-size units).</summary>
    public float CalcBulletRadiusFromScreenLength(float screenLength) =>
        settings.bulletScaleFactor * screenLength * (bulletPrefab?.DefaultRadius ?? 0.5f);

    /// <summary>Where the latest blade is homing, while it still is.</summary>
    public Vector3? GetLastBulletTarget() =>
        lastBullet is not null && !lastBullet.GameObject.IsDestroyed && lastBullet.Targeting ? lastBullet.GetTargetPoint() : null;

    /// <summary>Touched by an enemy: a push every time, a scream and the end of balance the first time.</summary>
    public void Die()
    {
        hips.AddForce(new Vector3(0f, 10f, -20f), ForceMode.Impulse);
        if (!Alive)
        {
            return;
        }

        PlaySound(ScreamSound, GameRandom.Range(0.75f, 1.33f));
        Alive = false;
    }

    /// <summary>Appends the ten bodies' centres of mass, hips and head first.</summary>
    public void CollectPartPoints(List<Vector3> points)
    {
        foreach (var body in BodyArray())
        {
            points.Add(body.WorldCenterOfMass);
        }
    }

    public IReadOnlyList<BulletBase> GetBullets() => bullets;

    /// <summary>The ten bodies: hips, head, upper and lower legs, upper and lower arms, left before right.</summary>
    public IReadOnlyList<RigidBody> Bodies => BodyArray();

    private static void PlaySound(string name, float pitch) =>
        Main.Instance?.SoundManager?.PlaySe(name, -6f, false, true, pitch, 0f, false);

    /// <summary>Direction <paramref name="from"/> turned towards <paramref name="to"/> by the fraction f of the angle between them.</summary>
    private static Vector3 TurnTowards(Vector3 from, Vector3 to, float f)
    {
        // With nothing to turn to (a swipe along the line of sight) the direction stays.
        if (to == Vector3.Zero || from == Vector3.Zero)
        {
            return from;
        }

        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        var axis = VectorMath.Normalize(Vector3.Cross(from, to));
        return axis == Vector3.Zero ? from : Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, angle * f));
    }

    private RigidBody[] BodyArray() => bodies ??= new[]
    {
        hips, head, upperLegL, upperLegR, lowerLegL, lowerLegR, upperArmL, upperArmR, lowerArmL, lowerArmR,
    };

    private Vector3 GunPoint(Vector3 targetPoint0, Vector3 targetPoint1, Vector3 swipe)
    {
        var point = gunPointBase.Transform.Position;
        if (levelSettings.targetingVersion >= 12)
        {
            return point + VectorMath.Normalize(targetPoint0 - point + (targetPoint1 - point)) * settings.gunPointDistance;
        }

        return point - VectorMath.Normalize(swipe) * settings.gunPointDistance;
    }

    private void ControlBody(float deltaTime)
    {
        var goal = Quaternion.Identity;
        head.AddTorque(headPid.Update(head.Rotation, goal, deltaTime, 1f));
        hips.AddTorque(hipsPid.Update(hips.Rotation, goal, deltaTime, 1f));
        hips.AddForce(positionPid.Update(hips.Position, basePosition, deltaTime));
        upperLegL.AddTorque(upperLegLPid.Update(upperLegL.Rotation, goal, deltaTime, 1f));
        upperLegR.AddTorque(upperLegRPid.Update(upperLegR.Rotation, goal, deltaTime, 1f));
        lowerLegL.AddTorque(lowerLegLPid.Update(lowerLegL.Rotation, goal, deltaTime, 1f));
        lowerLegR.AddTorque(lowerLegRPid.Update(lowerLegR.Rotation, goal, deltaTime, 1f));
    }

    /// <summary>
    /// The blade every throw copies, built once per level under an inactive holder of the thrower so
    /// that it never flies, touches or draws itself.
    /// </summary>
    private BulletBase? MakePrototype(Template? bulletTemplate)
    {
        // A template that failed to load was reported by whoever loaded it.
        if (bulletTemplate is null)
        {
            return null;
        }

        var holder = new Node("BulletPrototype");
        holder.SetActive(false);
        holder.SetParent(Node, worldPositionStays: false);
        var prototype = bulletTemplate.Instantiate(holder)?.GetComponent<BulletBase>();
        if (prototype is null)
        {
            Log.Error($"Player: bullet template \"{bulletTemplate.Name}\" has no blade on its root; the thrower can't throw");
        }

        return prototype;
    }
}
