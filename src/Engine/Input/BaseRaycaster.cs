using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>A raycaster component: registered with the event system while it is enabled.</summary>
public abstract class BaseRaycaster : Component, IRaycaster
{
    public virtual Camera? EventCamera => null;

    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable() => EventSystem.Register(this);

    protected override void OnDisable() => EventSystem.Unregister(this);
}
