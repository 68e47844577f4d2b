using System;
using System.Collections.Generic;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// Aiming and firing: while the finger is down a line runs from where the drag segment began to the
/// finger; a blade is thrown when the finger lifts and, with a curve threshold, at every sharp bend
/// of the path, which closes the segment and starts the next at the bend. Each throw searches along
/// its segment for the part to aim at.
/// </summary>
public sealed partial class Main
{
    private const int PointerHistoryLength = 120;
    private const string PressSound = "決定ボタンを押す9";
    private const string CancelSound = "キャンセル4";

    // Screen positions closer than this (squared, pixels) are one point: a tap, not a swipe.
    private const float SameScreenPoint = 1e-10f;

    private readonly Vector2[] pointerHistory = new Vector2[PointerHistoryLength];
    private readonly List<PhysicsHit> targetHits = new();
    private int pointerHistoryNext;
    private Vector2 dragBeginPointer;

    // The aim line's two points, also the memory of the last segment when the finger lifts.
    private Vector3 aimPoint0;
    private Vector3 aimPoint1;
    private bool aimLineShown;

    /// <summary>Whether the aim line is drawn, and its two ends.</summary>
    internal (bool Shown, Vector3 Start, Vector3 End) AimLine => (aimLineShown, aimPoint0, aimPoint1);

    /// <summary>The aiming state machine, once per physics step with the unscaled step and the pointer as this step reads it.</summary>
    private void TryFire(float deltaTime, bool pointerDown)
    {
        var pointer = inputHandler.MainPointer;
        if (pointerDown)
        {
            var position = pointer.ScreenPosition;
            if (!prevPointerDown)
            {
                // The drag begins where the press was, even if the pointer moved on (or was let go) before this step.
                ResetInputHistory(pointer.DownScreenPosition);
                dragBeginPointer = pointer.DownScreenPosition;
                if (levelTable!.soundVersion > 2)
                {
                    SoundManager?.PlaySe(PressSound, 0f, false, true, 1f, 0f, false);
                }
            }

            // Older levels freeze the drag once cleared; the line keeps its points for the release.
            if (level!.GetSettings().ControlVersion <= 11 && level.Cleared)
            {
                return;
            }

            var p0 = AimPoint(dragBeginPointer);
            var p1 = AimPoint(position);
            SetAimLine(p0, p1);
            if (levelTable!.drawingEffectVersion > 2 && level.Player?.BulletPrefab is { } blade)
            {
                particleRenderer?.Emit(p1, GameRandom.InsideUnitSphere * 0.5f, blade.FlyParticleColor, 0.001f);
            }

            if (CheckFireByCurve(deltaTime, position))
            {
                ResetInputHistory(position);
                var sp0 = mainCamera.WorldToScreenPoint(p0);
                var sp1 = mainCamera.WorldToScreenPoint(p1);
                if ((sp0 - sp1).LengthSquared() < SameScreenPoint)
                {
                    return;
                }

                Fire(p0, p1, sp0, sp1);
                dragBeginPointer = position;
            }
        }
        else if (aimLineShown)
        {
            var sp0 = mainCamera.WorldToScreenPoint(aimPoint0);
            var sp1 = mainCamera.WorldToScreenPoint(aimPoint1);
            if ((sp0 - sp1).LengthSquared() >= SameScreenPoint)
            {
                Fire(aimPoint0, aimPoint1, sp0, sp1);
            }
            else if (levelTable!.soundVersion > 2)
            {
                SoundManager?.PlaySe(CancelSound, -9f, false, true, 1f, 0f, false);
            }

            HideAimLine();
        }
    }

    /// <summary>
    /// Records the pointer and tells whether the path turned sharply enough to throw: the change of
    /// velocity per second between the last two frames, times the angle between them, against the
    /// table's threshold.
    /// </summary>
    private bool CheckFireByCurve(float deltaTime, Vector2 currentPointer)
    {
        pointerHistory[pointerHistoryNext] = currentPointer;

        // Physics steps per rendered frame: the history is compared frame to frame. Two frames
        // must fit in the ring, however slow the frame rate or fine the physics step.
        var n = Math.Min((int)MathF.Ceiling(avgDeltaTime / Time.FixedDeltaTime), PointerHistoryLength / 2);
        var i2 = pointerHistoryNext - 2 * n;
        var i1 = pointerHistoryNext - n;
        if (i2 < 0)
        {
            i2 += PointerHistoryLength;
        }

        if (i1 < 0)
        {
            i1 += PointerHistoryLength;
        }

        var a = pointerHistory[i2];
        var b = pointerHistory[i1];
        var c = pointerHistory[pointerHistoryNext];
        var frame = n * deltaTime;
        float shorter = Math.Min(Device.ScreenWidth, Device.ScreenHeight);
        var older = (b - a) / (frame * shorter);
        var newer = (c - b) / (frame * shorter);
        var m = MathF.Sqrt(older.LengthSquared() * newer.LengthSquared());
        var angle = m < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(older, newer) / m, -1f, 1f)) * 57.29578f;
        pointerHistoryNext = (pointerHistoryNext + 1) % PointerHistoryLength;
        var threshold = levelTable!.fireInputCurveThreshold > 0f ? levelTable.fireInputCurveThreshold : float.MaxValue;
        return (newer - older).Length() / frame * MathF.Abs(angle) >= threshold;
    }

    private void ResetInputHistory(Vector2 pointer)
    {
        Array.Fill(pointerHistory, pointer);
        pointerHistoryNext = 0;
    }

    /// <summary>
    /// Searches along the swipe segment for what to aim at and has the thrower throw: samples from
    /// the middle outwards, and a part of a required enemy beats anything nearer.
    /// </summary>
    private void Fire(Vector3 p0, Vector3 p1, Vector3 sp0, Vector3 sp1)
    {
        var player = level!.Player;
        if (player is null)
        {
            return;
        }

        var screenLength = (sp0 - sp1).Length() / Math.Min(Device.ScreenWidth, Device.ScreenHeight);
        var radius = player.CalcBulletRadiusFromScreenLength(screenLength);
        var eye = mainCamera.Transform.Position;
        var best = float.MaxValue;
        Vector3? hitPoint = null;
        EnemyPart? target = null;
        var samples = targetDetectionIteration;
        if (samples >= 0)
        {
            var along = VectorMath.Normalize(p1 - p0);
            var step = 1f / samples;
            var t = step;
            var v = 0.5f;
            for (var i = 0; i <= samples; i++)
            {
                var sample = p0 + (p1 - p0) * Math.Clamp(v, 0f, 1f);
                Sweep(eye, VectorMath.Normalize(sample - eye), along, radius);
                foreach (var hit in targetHits)
                {
                    var node = hit.Collider.Node;
                    if (GetOwner<Player>(node) is not null)
                    {
                        continue;
                    }

                    // A required enemy's part wins over anything else; without one the nearest hit is a bare aim point.
                    var part = GetOwner<EnemyPart>(node);
                    var required = part is not null && part.Owner is { Optional: false };
                    if (required ? target is null || hit.Distance < best : target is null && hit.Distance < best)
                    {
                        best = hit.Distance;
                        hitPoint = hit.Point;
                        target = required ? part : null;
                    }
                }

                if (hitPoint is not null)
                {
                    break;
                }

                v += t;
                t = t < 0f ? step - t : -t - step;
            }
        }

        var d0 = VectorMath.Normalize(p0 - eye);
        var d1 = VectorMath.Normalize(p1 - eye);
        Vector3 targetPoint0, targetPoint1, localTargetPoint;
        if (hitPoint is { } point)
        {
            targetPoint0 = eye + d0 * best;
            targetPoint1 = eye + d1 * best;
            localTargetPoint = target is null ? point : target.Transform.InverseTransformPoint(point);
        }
        else
        {
            targetPoint0 = eye + d0 * defaultTargetDistance;
            targetPoint1 = eye + d1 * defaultTargetDistance;
            localTargetPoint = (targetPoint0 + targetPoint1) / 2f;
        }

        player.Fire(target, localTargetPoint, targetPoint0, targetPoint1, level.Node, particleRenderer, screenLength);
    }

    /// <summary>All hits along one sample direction: a blade-sized sphere, or a thin capsule lying along the swipe.</summary>
    private void Sweep(Vector3 eye, Vector3 direction, Vector3 along, float radius)
    {
        var physics = PhysicsWorld.Current;
        if (levelTable!.targetingVersion <= 0)
        {
            physics.SweepSphere(eye, radius, direction, 1000f, targetHits, SightLayerMask);
        }
        else
        {
            var half = along * (radius / 2f);
            physics.SweepCapsule(eye + half, eye - half, 0.02f, direction, 1000f, targetHits, SightLayerMask);
        }
    }

    /// <summary>The point of the ray through a screen point lying twice the near distance beyond it along the view axis.</summary>
    private Vector3 AimPoint(Vector2 screen)
    {
        var ray = mainCamera.ScreenPointToRay(screen);
        return ray.Origin + ray.Direction * (2f * mainCamera.nearClipPlane / Vector3.Dot(ray.Direction, mainCamera.Transform.Forward));
    }

    private void SetAimLine(Vector3 p0, Vector3 p1)
    {
        aimPoint0 = p0;
        aimPoint1 = p1;
        aimLineShown = true;
        if (lineRenderer is not null)
        {
            var points = lineRenderer.points;
            points.Clear();
            points.Add(p0);
            points.Add(p1);
        }
    }

    private void HideAimLine()
    {
        aimLineShown = false;
        lineRenderer?.points.Clear();
    }

    /// <summary>The line is as wide as a fixed share of the near plane's height (its width on a portrait screen).</summary>
    private void UpdateLineWidth()
    {
        if (lineRenderer is null)
        {
            return;
        }

        var height = 2f * MathF.Tan(mainCamera.fieldOfView * 0.5f * 0.017453292f) * mainCamera.nearClipPlane;
        if (mainCamera.Aspect < 1f)
        {
            height *= mainCamera.Aspect;
        }

        lineRenderer.startWidth = lineRenderer.endWidth = height * lineWidth;
    }

    /// <summary>Puts the cursor over the last blade's target while it still homes; hides it otherwise.</summary>
    private void UpdateTargetCursor()
    {
        if (targetCursor is null)
        {
            return;
        }

        var target = level?.Player?.GetLastBulletTarget();
        var cursor = targetCursor.GetComponent<RectTransform>();
        if (target is not { } point || cursor is null || targetCursor.Parent is not { } parent)
        {
            targetCursor.SetActive(false);
            return;
        }

        // From screen pixels into the parent rectangle's canvas units, relative to the cursor's anchor.
        var screen = mainCamera.WorldToScreenPoint(point);
        var rect = RectTransform.GetScreenRect(parent, out var pixelsPerUnit);
        var local = (new Vector2(screen.X, screen.Y) - rect.Min) / pixelsPerUnit;
        cursor.anchoredPosition = local - rect.Size / pixelsPerUnit * cursor.anchorMin;
        targetCursor.SetActive(true);
    }
}
