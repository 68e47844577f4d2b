using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// Lets pointers hit the graphics of the canvas on its node. Every raycast-target graphic under the
/// pointer is reported, the topmost (drawn last) with the greatest depth, so it takes the press.
/// UI raycasters rank above every raycaster that keeps the default priority, such as a
/// full-screen receiver, and among themselves by canvas sorting order.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Added to the canvas sorting order; far above the default of non-UI raycasters.</summary>
    public const int UiPriority = 1 << 24;

    private readonly List<Graphic> graphics = new();

    public override int SortOrderPriority => UiPriority + (GetComponent<Canvas>()?.sortingOrder ?? 0);

    public override int RenderOrderPriority => SortOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        graphics.Clear();
        canvas.CollectGraphics(graphics);
        var position = eventData.Position;
        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (!graphic.raycastTarget || !graphic.GetScreenRect().Contains(position))
            {
                continue;
            }

            results.Add(new RaycastResult
            {
                node = graphic.Node,
                module = this,
                distance = 0f,
                index = results.Count,
                depth = i,
                sortingOrder = canvas.sortingOrder,
                screenPosition = position,
            });
        }

        graphics.Clear();
    }
}
