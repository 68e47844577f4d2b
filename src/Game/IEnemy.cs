using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

/// <summary>What the level and <see cref="Main"/> see of an enemy; the level drives it through the manual update protocol.</summary>
public interface IEnemy
{
    /// <summary>Alive and its scene node active.</summary>
    bool Active { get; }

    bool Alive { get; }

    /// <summary>Need not be defeated to clear the level; left out of most level queries.</summary>
    bool Optional { get; }

    float ApproxRadius { get; }

    /// <summary>The hips' world centre of mass.</summary>
    Vector3 CenterBodyPosition { get; }

    void ManualStart(Level level, IReadOnlyDictionary<string, Material>? materialSet);

    void InitializeEnabledOnDeath();

    void ManualFixedUpdate(float deltaTime, Vector3 playerHeadPosition);

    void ManualUpdate(float deltaTime);

    void OnKillPlayer();

    void CollectPartPoints(List<Vector3> points);

    /// <summary>An upper leg is still attached.</summary>
    bool HasLeg();
}
