using System.Numerics;

/// <summary>
/// Where an enemy reports what reaches beyond its own figure: hits for the hit stop and the sounds
/// of its parts knocking against things. The game wires it to the main loop; tests record it.
/// </summary>
public interface IEnemyHost
{
    /// <summary>A hit on a required enemy, for the hit stop.</summary>
    void OnHitEnemy(float damage, Enemy.DamageType damageType);

    void PlayCollisionSound(Vector3 position, float speed, float mass, SoundMaterial material);
}
