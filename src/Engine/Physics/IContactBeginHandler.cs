namespace Whirlblade.Engine;

/// <summary>
/// A component that hears when a contact of its node's collider (or of its body's colliders) with
/// another collider begins. The collision object is reused: read it during the call, don't keep it.
/// </summary>
public interface IContactBeginHandler
{
    void OnContactBegin(Collision collision);
}
