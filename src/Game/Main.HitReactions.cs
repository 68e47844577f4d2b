using System;
using System.Collections.Generic;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// Main's reactions to what happens in a level: the hit stop (slow motion with drained colour after
/// an impaling, cutting or killing blow, from delayed requests), the sounds of enemy parts knocking
/// against things, and the camera goal that the physics camera follows each step, with the zoom on
/// a lone legless target.
/// </summary>
public sealed partial class Main : IEnemyHost
{
    private const string MetalChunkClip = "ロボットを殴る1";
    private const string WoodClip = "壁をドンと叩く";

    /// <summary>Framing margins, as fractions of the view: a little more room below for the thrower.</summary>
    private const float TopMargin = 0.05f;
    private const float BottomMargin = 0.15f;
    private const float SideMargin = 0.05f;

    private const float RadiansToDegrees = 57.29578f;

    /// <summary>
    /// How far the simple rule lets the camera back off from the head: an enemy at the thrower's
    /// throat would otherwise send it off into the sky (the back-off grows as a power of 1 / distance).
    /// At this distance a touching enemy and the whole thrower are both well in view.
    /// </summary>
    private const float MaxBackOffDistance = 3.5f;

    public PhysicCameraController? cameraController;

    private readonly List<HitStopRequest> hitStopRequests = new();
    private readonly List<Vector3> cameraPointsTmp = new();

    /// <summary>Hit stops made but not yet applied, in the order made.</summary>
    public IReadOnlyList<HitStopRequest> HitStopRequests => hitStopRequests;

    /// <summary>The layers a search from the camera (an aim, a line of sight) meets: all but the camera's own body.</summary>
    public int SightLayerMask => cameraController is null ? -1 : ~(1 << cameraController.Node.Layer);

    /// <summary>The field of view the camera eases towards.</summary>
    public float FovGoal => fovGoal;

    /// <summary>A blow on a required enemy: impales, cuts and kills queue a hit stop, after the table's delay.</summary>
    public void OnHitEnemy(float damage, Enemy.DamageType damageType)
    {
        playerHasCut |= damageType is Enemy.DamageType.Cut or Enemy.DamageType.Kill;
        var hitStop = levelTable!.hitStop;
        float factor;
        switch (damageType)
        {
            case Enemy.DamageType.Impale:
                factor = hitStop.impaleFactor;
                break;
            case Enemy.DamageType.Cut:
                factor = hitStop.cutFactor;
                break;
            case Enemy.DamageType.Kill:
                // The last required enemy's death may stop time for longer.
                var last = level is not null && !level.AnyEnemyAlive();
                factor = last && hitStop.lastKillFactor > 0f ? hitStop.lastKillFactor : hitStop.killFactor;
                break;
            default:
                return;
        }

        var power = factor * damage;
        if (power > 0f)
        {
            hitStopRequests.Add(new HitStopRequest(power, hitStop.delay));
        }
    }

    /// <summary>Counts the requests down; those that are due add their power, in the order made.</summary>
    public void ApplyHitStopRequests(float fixedDt)
    {
        var kept = 0;
        for (var i = 0; i < hitStopRequests.Count; i++)
        {
            var request = hitStopRequests[i];
            request.timer -= fixedDt;
            if (request.timer <= 0f)
            {
                hitStopPower += request.power;
            }
            else
            {
                hitStopRequests[kept++] = request;
            }
        }

        hitStopRequests.RemoveRange(kept, hitStopRequests.Count - kept);
    }

    /// <summary>An enemy part struck something: louder for faster and nearer impacts, lower for heavier parts.</summary>
    public void PlayCollisionSound(Vector3 position, float speed, float mass, SoundMaterial material)
    {
        if (levelTable is null || levelTable.soundVersion < 3)
        {
            return;
        }

        var volume = CollisionSoundVolume(speed, DistanceFromCamera(position));
        var pitch = MathF.Pow(1f / mass, 0.25f) * GameRandom.Range(0.75f, 1.33f);
        if (!(volume >= -30f) || !(pitch >= 0.1f))
        {
            return;
        }

        var clip = material switch
        {
            SoundMaterial.MetalChunk => MetalChunkClip,
            SoundMaterial.Wood => WoodClip,
            _ => null,
        };
        if (clip is not null)
        {
            SoundManager?.PlaySeIfLouder(clip, volume, pitch, false);
        }
    }

    /// <summary>Decibels of a collision sound: 0 at most, −20 per tenfold slower impact and per tenfold distance beyond one unit.</summary>
    public static float CollisionSoundVolume(float speed, float distance) =>
        MathF.Min(20f * MathF.Log10(speed) - 10f - MathF.Max(20f * MathF.Log10(distance), 0f), 0f);

    /// <summary>
    /// Where the camera should be and look. The simple rule keeps it at the thrower's head, backing
    /// off as enemies come close; the framing rule blends, by the nearest enemy's distance in units
    /// of its radius, from the head looking at the enemies to a pose that shows the thrower and
    /// every enemy.
    /// </summary>
    public void UpdateCameraGoal()
    {
        if (cameraController is null || level?.Player is not { } player)
        {
            return;
        }

        // Once the thrower is struck the camera holds where the blow was seen, while the figure
        // tumbles, until the level is built again: following a ragdoll's head would swing it about.
        if (!player.Alive)
        {
            return;
        }

        var settings = levelTable!.camera;
        var head = player.HeadPosition;
        var direction = level.CalcEnemyCenterDirection(head, mainCamera.Transform.Rotation, true);
        if (settings.version <= 7)
        {
            var distance = level.CalcNearestEnemyDistance(head, false);
            var backOff = settings.proximityFactor / MathF.Pow(distance, settings.proximityPower);
            var maxBackOff = MaxBackOffDistance / MathF.Max(settings.proximityVector.Length(), 0.001f);
            if (!float.IsFinite(backOff) || backOff > maxBackOff)
            {
                backOff = maxBackOff;
            }

            var goal = cameraController.ClearPoint(head, head + settings.proximityVector * backOff);
            cameraController.SetGoals(goal, VectorMath.LookRotation(direction));
            return;
        }

        cameraPointsTmp.Clear();
        player.CollectPartPoints(cameraPointsTmp);
        level.CollectEnemyPartPoints(cameraPointsTmp);
        cameraController.FitByMoveCalcOnly(out var fitPosition, out var fitRotation, -settings.proximityVector, TopMargin, BottomMargin, SideMargin, SideMargin, cameraPointsTmp);

        var nearest = level.FindNearestEnemy(out var d, head);
        if (nearest is null)
        {
            fovGoal = fovDefault;
            return;
        }

        d = MathF.Max(d, 0f);
        var radius = nearest.ApproxRadius;
        var weight = 1f;
        if (d / radius != 0f)
        {
            var k = settings.proximityFactor / MathF.Pow(d / radius, settings.proximityPower);
            weight = k < 0f ? 0f : MathF.Min(k, 1f);
        }

        var look = VectorMath.LookRotation(direction);
        var position = cameraController.ClearPoint(head, head + (fitPosition - head) * MathF.Max(weight, 0f));
        cameraController.SetGoals(position, Quaternion.Slerp(look, fitRotation, weight));

        // A lone legless target of radius r spans a quarter of the view height.
        fovGoal = level.NeedZoom() && d > 0f ? MathF.Min(fovDefault, 2f * MathF.Atan(4f * radius / d) * RadiansToDegrees) : fovDefault;
    }

    /// <summary>Eases the field of view towards its goal, at the zoom-in or zoom-out speed; the simple camera rule never zooms.</summary>
    public void UpdateCameraZoom(float deltaTime)
    {
        var settings = levelTable?.camera;
        if (settings is null || settings.version <= 7)
        {
            return;
        }

        var fov = mainCamera.fieldOfView;
        var speed = fovGoal < fov ? settings.zoomInSpeed : settings.zoomOutSpeed;
        mainCamera.fieldOfView = fov + (fovGoal - fov) * speed * deltaTime;
    }

    /// <summary>A hit stop waiting for its delay.</summary>
    public struct HitStopRequest
    {
        public float power;
        public float timer;

        public HitStopRequest(float power, float timer)
        {
            this.power = power;
            this.timer = timer;
        }
    }
}
