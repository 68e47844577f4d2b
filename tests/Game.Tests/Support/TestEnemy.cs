using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.Game.Tests;

/// <summary>
/// An enemy a test controls by hand: it stands where its node is, dies when told and records the
/// calls the level makes, so level rules can be checked without a ragdoll.
/// </summary>
public sealed class TestEnemy : Component, IEnemy
{
    public bool optional;
    public float approxRadius = 0.5f;
    public bool hasLeg = true;

    /// <summary>Every call the level made in this run, in order, across all test enemies.</summary>
    public static List<string> Calls => EngineContext.Current.GetOrAdd(static () => new CallLog()).Entries;

    private bool alive = true;

    public int FixedSteps { get; private set; }

    public Vector3 LastPlayerHeadPosition { get; private set; }

    public float LastFrameDeltaTime { get; private set; }

    public Level? Level { get; private set; }

    public bool Active => alive && Node.ActiveInHierarchy;

    public bool Alive => alive;

    public bool Optional => optional;

    public float ApproxRadius => approxRadius;

    public Vector3 CenterBodyPosition => Transform.Position;

    public void Kill() => alive = false;

    public void ManualStart(Level level, IReadOnlyDictionary<string, Material>? materialSet)
    {
        Level = level;
        Calls.Add("start " + Name);
    }

    public void InitializeEnabledOnDeath() => Calls.Add("enabledOnDeath " + Name);

    public void ManualFixedUpdate(float deltaTime, Vector3 playerHeadPosition)
    {
        FixedSteps++;
        LastPlayerHeadPosition = playerHeadPosition;
    }

    public void ManualUpdate(float deltaTime) => LastFrameDeltaTime = deltaTime;

    public void OnKillPlayer()
    {
    }

    public void CollectPartPoints(List<Vector3> points) => points.Add(Transform.Position);

    public bool HasLeg() => hasLeg;

    // The run's own, so that tests running side by side don't write into each other's.
    private sealed class CallLog
    {
        public List<string> Entries { get; } = new();
    }
}
