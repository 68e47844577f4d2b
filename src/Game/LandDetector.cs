using Whirlblade.Engine;

/// <summary>
/// Sits on an enemy's feet and reports their ground contacts to the enemy, which balances and
/// walks only while it stands on something.
/// </summary>
public sealed class LandDetector : Component, IContactBeginHandler, IContactStayHandler
{
    public Enemy? owner;

    public void OnContactBegin(Collision collision) => OnLand(collision, true);

    public void OnContactStay(Collision collision) => OnLand(collision, false);

    public void OnLand(Collision collision, bool entering)
    {
        if (owner?.level is null || collision.ContactCount == 0 || !CountsAsGround(collision))
        {
            return;
        }

        owner.OnLand(collision.GetContact(0).Normal, entering);
    }

    private bool CountsAsGround(Collision collision)
    {
        if (owner!.LevelSettings.controlVersion >= 12)
        {
            // Anything but the enemy's own body, other enemies and moving props included.
            return Main.GetOwner<Enemy>(collision.OtherNode) != owner;
        }

        // Older levels: whatever no free body moves, the enemy's own articulated parts included.
        var other = collision.OtherRigidBody;
        return other is null || other.IsKinematic;
    }
}
