namespace Whirlblade.Engine;

/// <summary>A component that hears, after every step after the first, that a trigger overlap goes on.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}
