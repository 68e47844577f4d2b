using System.Collections.Generic;

namespace Whirlblade.Engine.Tests;

/// <summary>A raycaster at the default priority that hits everywhere and records presses, like the game's input handler.</summary>
internal sealed class FullScreenReceiver : BaseRaycaster, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<string> Events = new();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results) =>
        results.Add(new RaycastResult { node = Node, module = this, distance = 10f, index = results.Count });

    public void OnPointerDown(PointerEventData eventData) => Events.Add("down " + eventData.PointerId);

    public void OnPointerUp(PointerEventData eventData) => Events.Add("up " + eventData.PointerId);
}
