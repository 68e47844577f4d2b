namespace Whirlblade.Engine;

/// <summary>
/// A component that hears, after every step in which the bodies are awake, that a contact goes on.
/// The collision object is reused: read it during the call, don't keep it.
/// </summary>
public interface IContactStayHandler
{
    void OnContactStay(Collision collision);
}
