namespace Whirlblade.Engine;

/// <summary>A component that hears when a trigger and another collider start to overlap (both sides hear it).</summary>
public interface ITriggerBeginHandler
{
    void OnTriggerBegin(Collider other);
}
