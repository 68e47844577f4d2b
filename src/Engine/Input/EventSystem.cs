/*
 * Turns a frame's pointer readings into press, release and click calls on scene components.
 * Process is the entry: it keeps one record per pointer id and passes each reading to
 * ProcessPointer, which compares it with the record to find presses and releases, raycasts at the
 * new position and calls the handlers found by walking up from the hit. PointerPress, set on the
 * press and taken on the release, links the two. The lists, records and scratch buffers live in
 * the State of the current EngineContext, so raycasters have to be registered in the same context
 * that Process runs in.
 */
using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// Routes pointers to scene objects. Each frame, for every pointer, every registered raycaster is
/// asked what lies under it; the hits are sorted (raycaster priority, then sorting, depth and
/// distance); a press goes to the nearest handler at or above the first hit, and the release goes to
/// whichever node received the press.
/// </summary>
public static class EventSystem
{
    private static readonly Comparison<RaycastResult> Order = CompareResults;

    public static IReadOnlyList<IRaycaster> RegisteredRaycasters => S.Raycasters;

    public static void Register(IRaycaster raycaster)
    {
        // A second registration is ignored, so a raycaster is not asked twice for one pointer.
        if (!S.Raycasters.Contains(raycaster))
        {
            S.Raycasters.Add(raycaster);
        }
    }

    public static void Unregister(IRaycaster raycaster) => S.Raycasters.Remove(raycaster);

    /// <summary>The event record of a pointer seen before, or null.</summary>
    public static PointerEventData? GetPointer(int id) => S.Pointers.GetValueOrDefault(id);

    /// <summary>Handles this frame's pointers; a pointer missing from the list counts as released and is forgotten.</summary>
    public static void Process(IReadOnlyList<PointerInput> pointers)
    {
        var state = S;
        for (var i = 0; i < pointers.Count; i++)
        {
            var input = pointers[i];
            if (!state.Pointers.TryGetValue(input.Id, out var data))
            {
                // Starting at the input's own position makes the first Delta zero.
                data = new PointerEventData(input.Id) { Position = input.Position };
                state.Pointers.Add(input.Id, data);
            }

            ProcessPointer(data, input);
        }

        state.Vanished.Clear();
        foreach (var (id, data) in state.Pointers)
        {
            if (!Contains(pointers, id))
            {
                if (data.IsPressed)
                {
                    // The release is made up at the last known position, so Delta is zero, and it
                    // can still end in a click if the press node is under that point.
                    ProcessPointer(data, new PointerInput(id, data.Position, false));
                }

                // Ids are gathered here and removed after the loop, so the dictionary is not
                // changed while it is being walked.
                state.Vanished.Add(id);
            }
        }

        foreach (var id in state.Vanished)
        {
            state.Pointers.Remove(id);
        }
    }

    private static void ProcessPointer(PointerEventData data, PointerInput input)
    {
        // Both edges need the old IsPressed, and Delta the old Position, so they are taken before
        // the record is overwritten. Down after up is a press, up after down a release; a held or
        // hovering pointer is neither.
        var pressed = input.Down && !data.IsPressed;
        var released = !input.Down && data.IsPressed;
        data.Delta = input.Position - data.Position;
        data.Position = input.Position;
        data.IsPressed = input.Down;
        if (pressed)
        {
            data.PressPosition = input.Position;
        }

        // Runs for hovering pointers too, and raycasters already see the new position and pressed
        // state.
        data.CurrentRaycast = RaycastAll(data);

        if (pressed)
        {
            var target = data.CurrentRaycast.node;
            var handler = FindHandler<IPointerDownHandler>(target);
            // A down handler anywhere up the chain is preferred; only without one does a click
            // handler, then an up handler, claim the press. A node with just a click handler can
            // thus still be clicked.
            data.PointerPress = handler?.Node ?? FindHandler<IPointerClickHandler>(target)?.Node ?? FindHandler<IPointerUpHandler>(target)?.Node;
            if (handler is not null)
            {
                Invoke(handler, data, static (h, e) => ((IPointerDownHandler)h).OnPointerDown(e));
            }
        }
        else if (released)
        {
            var pressTarget = data.PointerPress;
            // Cleared before any handler runs, so handlers see null here during a release, and a
            // destroyed target is let go as well.
            data.PointerPress = null;
            if (pressTarget is null || pressTarget.IsDestroyed)
            {
                return;
            }

            var up = FindHandler<IPointerUpHandler>(pressTarget);
            // The search may climb to an ancestor, which did not receive the press, so its handler
            // is turned down.
            if (up is not null && up.Node == pressTarget)
            {
                Invoke(up, data, static (h, e) => ((IPointerUpHandler)h).OnPointerUp(e));
            }

            // Pressing one child of a button and releasing over another still clicks, since both
            // lead up to the button. Releasing over nothing finds no handler.
            var click = FindHandler<IPointerClickHandler>(data.CurrentRaycast.node);
            if (click is not null && click.Node == pressTarget)
            {
                Invoke(click, data, static (h, e) => ((IPointerClickHandler)h).OnPointerClick(e));
            }
        }
    }

    private static RaycastResult RaycastAll(PointerEventData data)
    {
        var state = S;
        state.Results.Clear();
        // Raycasters may register or unregister while being asked; ask the ones present now.
        var count = state.Raycasters.Count;
        if (state.RaycasterBuffer.Length < count)
        {
            // Grows to at least double: 9 raycasters give 16 slots, 20 give 20.
            state.RaycasterBuffer = new IRaycaster[Math.Max(count, state.RaycasterBuffer.Length * 2)];
        }

        state.Raycasters.CopyTo(state.RaycasterBuffer);
        for (var i = 0; i < count; i++)
        {
            try
            {
                state.RaycasterBuffer[i].Raycast(data, state.Results);
            }
            catch (Exception e)
            {
                // A raycaster that throws is logged and the rest are still asked; hits it had
                // already added stay in.
                Log.Exception(e);
            }

            // Emptied so the buffer does not keep an unregistered raycaster alive.
            state.RaycasterBuffer[i] = null!;
        }

        if (state.Results.Count == 0)
        {
            return default;
        }

        state.Results.Sort(Order);
        return state.Results[0];
    }

    /// <summary>
    /// A negative result puts a first. Priorities, layers, orders and depths compare b with a, so
    /// higher values lead: 10 against 5 gives 5.CompareTo(10), which is negative. Distance and
    /// index compare a with b, so lower values lead.
    /// </summary>
    private static int CompareResults(RaycastResult a, RaycastResult b)
    {
        if (a.module != b.module && a.module is not null && b.module is not null)
        {
            var byPriority = b.module.SortOrderPriority.CompareTo(a.module.SortOrderPriority);
            if (byPriority != 0)
            {
                return byPriority;
            }

            var byRenderOrder = b.module.RenderOrderPriority.CompareTo(a.module.RenderOrderPriority);
            if (byRenderOrder != 0)
            {
                return byRenderOrder;
            }
        }

        if (a.sortingLayer != b.sortingLayer)
        {
            return b.sortingLayer.CompareTo(a.sortingLayer);
        }

        if (a.sortingOrder != b.sortingOrder)
        {
            return b.sortingOrder.CompareTo(a.sortingOrder);
        }

        // Depth counts only between hits of the same raycaster.
        if (a.depth != b.depth && a.module == b.module)
        {
            return b.depth.CompareTo(a.depth);
        }

        if (a.distance != b.distance)
        {
            return a.distance.CompareTo(b.distance);
        }

        return a.index.CompareTo(b.index);
    }

    /// <summary>The nearest enabled component implementing T on the node or its ancestors.</summary>
    private static Component? FindHandler<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                // Disabled components are passed over, and the first match in component order wins
                // on a node.
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return components[i];
                }
            }
        }

        return null;
    }

    /// <summary>
    /// A handler's exception is logged here, so the remaining handlers and pointers are still
    /// served.
    /// </summary>
    private static void Invoke(Component handler, PointerEventData data, Action<Component, PointerEventData> call)
    {
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Only the id matters: a pointer listed as up is still present and keeps its record.
    /// </summary>
    private static bool Contains(IReadOnlyList<PointerInput> pointers, int id)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id)
            {
                return true;
            }
        }

        return false;
    }

    private static State S => EngineContext.Current.Events;

    /// <summary>One run's raycasters and the pointers it has seen.</summary>
    internal sealed class State
    {
        public readonly List<IRaycaster> Raycasters = new();
        public readonly Dictionary<int, PointerEventData> Pointers = new();
        public readonly List<RaycastResult> Results = new();
        public readonly List<int> Vanished = new();
        public IRaycaster[] RaycasterBuffer = new IRaycaster[8];
    }
}
