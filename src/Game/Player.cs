using System.Collections.Generic;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// The thrower of a level. For now it stands for the figure only: it lives until it dies, and its
/// node's pose gives the head pose the camera starts from; the ragdoll, its balance and its blades
/// are still to be built on this seam.
/// </summary>
public sealed class Player : Component
{
    public bool Alive { get; private set; }

    public Vector3 HeadPosition => Transform.Position;

    public Quaternion HeadRotation => Transform.Rotation;

    public void ManualStart(Settings settings, Level.Settings levelSettings, Template? bulletPrefab, IReadOnlyDictionary<string, Material>? materialSet)
    {
        Alive = true;
    }

    public void ManualFixedUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
    }

    public void ManualUpdate(float deltaTime)
    {
    }

    /// <summary>Touched by an enemy: the thrower falls, which ends the level.</summary>
    public void Die() => Alive = false;

    /// <summary>Tunables of the thrower, set on <see cref="Main"/> in the game scene.</summary>
    public sealed class Settings
    {
        public PidSettings positionPid = new();
        public float gunPointDistance;
        public float bulletScaleFactor = 1f;
        public float recoil;
        public PidSettings headPid = new();
        public PidSettings hipsPid = new();
        public PidSettings upperLegPid = new();
        public PidSettings lowerLegPid = new();
    }
}
