using Whirlblade.Engine;

/// <summary>Marks an object hanging on an enemy's body that goes with whichever piece it lies on when a part is cut.</summary>
public sealed class EnemyAttachment : Component
{
}
