using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// Answers what lies under a pointer. Every registered raycaster is asked for every pointer each
/// frame; one may also only watch the queries and add nothing.
/// </summary>
public interface IRaycaster
{
    Camera? EventCamera { get; }

    /// <summary>Higher sorts first across raycasters (UI above the full-screen receiver).</summary>
    int SortOrderPriority { get; }

    int RenderOrderPriority { get; }

    void Raycast(PointerEventData eventData, List<RaycastResult> results);
}
