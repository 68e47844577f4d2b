using System.Numerics;

/// <summary>
/// Where an enemy reports what reaches beyond its own figure: hits for the hit stop, the sounds of
/// its parts knocking against things, and the blades stuck in a part that is cut. The game wires
/// it to the main loop and the thrower's blades; tests record it.
/// </summary>
public interface IEnemyHost
{
    /// <summary>A hit on a required enemy, for the hit stop.</summary>
    void OnHitEnemy(float damage, Enemy.DamageType damageType);

    void PlayCollisionSound(Vector3 position, float speed, float mass, SoundMaterial material);

    /// <summary>Every blade stuck in the part is released; a part without hit points left is cut by each first.</summary>
    void CutByImpaled(EnemyPart part);
}
