/*
 * Stands in for the surroundings of an enemy in tests: each reported hit and collision sound is
 * appended to its list in call order, so a test can check values, counts and sequence.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Game.Tests.Enemies;

/// <summary>Records everything an enemy reports beyond its own figure.</summary>
internal sealed class RecordingEnemyHost : IEnemyHost
{
    public List<(float Damage, Enemy.DamageType Type)> Hits { get; } = new();

    public List<(Vector3 Position, float Speed, float Mass, SoundMaterial Material)> Sounds { get; } = new();

    public void OnHitEnemy(float damage, Enemy.DamageType damageType) => Hits.Add((damage, damageType));

    public void PlayCollisionSound(Vector3 position, float speed, float mass, SoundMaterial material) =>
        Sounds.Add((position, speed, mass, material));
}
