/*
 * Turns changes in a component's state into callbacks and keeps the lists the per-frame loops
 * walk. Refresh compares what a component should be with its LiveEnabled flag; on a change it
 * edits the call lists, queues a pending Start and runs OnEnable or OnDisable. The call lists do
 * not check Started, so RunPendingStarts has to run before them for Start to precede the first
 * update. Destruction has two stages: QueueDestroy only records, and FlushDestroyed finishes. The
 * lists and queues belong to the current EngineContext, while the override table is shared.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Whirlblade.Engine;

/// <summary>
/// Keeps track of which components are live (enabled on an active node), runs their enable,
/// disable, start and destroy callbacks, and calls their per-frame and per-step updates in the
/// order they became live. A callback that throws is logged and the loop carries on; a component
/// whose update throws on <see cref="ThrowsBeforeDisabling"/> calls in a row is disabled, as it
/// would otherwise fail (and fill the log) every frame for the rest of the run.
/// </summary>
internal static class ComponentLifecycle
{
    public const int ThrowsBeforeDisabling = 10;

    // What each component type overrides, found once by reflection; shared by every run and thread.
    private static readonly ConcurrentDictionary<Type, Overrides> OverridesByType = new();

    [Flags]
    private enum Overrides
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    public static void Refresh(Component component)
    {
        // IsActiveAndEnabled does not look at the scene, so a component in a scene that is not
        // loaded stays out of the lists until a later Refresh.
        var shouldBeLive = component.IsActiveAndEnabled && component.Node.Scene.IsLoaded;
        if (shouldBeLive == component.LiveEnabled)
        {
            return;
        }

        // Set before any callback, so a callback that changes Enabled re-enters Refresh as a real
        // transition. If OnEnable disables its own component, the nested call finds it already
        // listed, removes it and runs OnDisable.
        component.LiveEnabled = shouldBeLive;
        var state = S;
        var overrides = GetOverrides(component.GetType());
        if (shouldBeLive)
        {
            if ((overrides & Overrides.Update) != 0)
            {
                state.UpdateList.Add(component);
            }

            if ((overrides & Overrides.FixedUpdate) != 0)
            {
                state.FixedUpdateList.Add(component);
            }

            if ((overrides & Overrides.LateUpdate) != 0)
            {
                state.LateUpdateList.Add(component);
            }

            if (!component.Started)
            {
                // Disabling and enabling again before Start queues the component twice;
                // RunPendingStarts skips the second entry through Started.
                state.PendingStarts.Add(component);
            }

            Invoke(component, static c => c.CallOnEnable());
        }
        else
        {
            // Removing from a list that does not hold the component does nothing, so the overrides
            // need no check here. PendingStarts is left alone, as RunPendingStarts drops entries
            // that are not live.
            state.UpdateList.Remove(component);
            state.FixedUpdateList.Remove(component);
            state.LateUpdateList.Remove(component);
            Invoke(component, static c => c.CallOnDisable());
        }
    }

    /// <summary>
    /// A node's own components go before those of its children. Unchanged components return early
    /// from Refresh, so repeating the walk runs no callback twice.
    /// </summary>
    public static void RefreshSubtree(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Refresh(components[i]);
        }

        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshSubtree(children[i]);
        }
    }

    /// <summary>Runs Start on every component that became live since the last call.</summary>
    public static void RunPendingStarts()
    {
        var state = S;
        // A Start may bring further components to life; they land in PendingStarts and are started
        // by another pass of this same call.
        while (state.PendingStarts.Count > 0)
        {
            var count = state.PendingStarts.Count;
            if (state.StartBuffer.Length < count)
            {
                // At least doubles: from 16 slots, a batch of 20 gives 32 and a batch of 40 gives
                // 40.
                state.StartBuffer = new Component[Math.Max(count, state.StartBuffer.Length * 2)];
            }

            state.PendingStarts.CopyTo(state.StartBuffer);
            state.PendingStarts.Clear();
            for (var i = 0; i < count; i++)
            {
                var component = state.StartBuffer[i];
                // Clears the slot so the reused buffer does not keep a destroyed component
                // reachable.
                state.StartBuffer[i] = null!;
                // An entry disabled since it was queued is dropped with Started still false, so
                // Refresh queues it again when it next becomes live.
                if (component.Started || !component.LiveEnabled)
                {
                    continue;
                }

                // Set before the call, so a Start that throws is not retried.
                component.Started = true;
                Invoke(component, static c => c.CallStart());
            }
        }
    }

    public static void RunUpdate(float deltaTime) => S.UpdateList.Run(static (c, dt) => c.CallUpdate(dt), deltaTime);

    public static void RunFixedUpdate(float deltaTime) => S.FixedUpdateList.Run(static (c, dt) => c.CallFixedUpdate(dt), deltaTime);

    public static void RunLateUpdate() => S.LateUpdateList.Run(static (c, _) => c.CallLateUpdate(), 0f);

    public static void QueueDestroy(Node node) => S.DestroyedNodes.Add(node);

    public static void QueueDestroy(Component component) => S.DestroyedComponents.Add(component);

    /// <summary>End of frame: removes what was destroyed during the frame.</summary>
    public static void FlushDestroyed()
    {
        var state = S;
        while (state.DestroyedNodes.Count > 0 || state.DestroyedComponents.Count > 0)
        {
            if (state.DestroyedComponents.Count > 0)
            {
                // Works on a snapshot, because OnDisable and OnDestroy may queue more destruction;
                // the outer loop picks that up in the same flush.
                var components = state.DestroyedComponents.ToArray();
                state.DestroyedComponents.Clear();
                foreach (var component in components)
                {
                    FinishDestroy(component);
                }
            }

            if (state.DestroyedNodes.Count > 0)
            {
                var nodes = state.DestroyedNodes.ToArray();
                state.DestroyedNodes.Clear();
                foreach (var node in nodes)
                {
                    node.FinishDestroy();
                }
            }
        }
    }

    /// <summary>Removes one component for good: disabled if still live, OnDestroy, detached.</summary>
    public static void FinishDestroy(Component component)
    {
        var state = S;
        // The off half of Refresh without asking IsActiveAndEnabled, so a component still enabled
        // on an active node is taken down too.
        if (component.LiveEnabled)
        {
            component.LiveEnabled = false;
            state.UpdateList.Remove(component);
            state.FixedUpdateList.Remove(component);
            state.LateUpdateList.Remove(component);
            Invoke(component, static c => c.CallOnDisable());
        }

        if (!component.Node.HasComponent(component))
        {
            return;
        }

        // Tasks stop before OnDestroy, and the component is detached only afterwards, so OnDestroy
        // can still reach its node.
        Tasks.StopOwnedBy(component);
        Invoke(component, static c => c.CallOnDestroy());
        component.Node.RemoveComponent(component);
    }

    /// <summary>
    /// A throw is logged but not counted towards disabling, and the transition stands: a component
    /// whose OnEnable threw remains live.
    /// </summary>
    private static void Invoke(Component component, Action<Component> callback)
    {
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static Overrides GetOverrides(Type type)
    {
        if (OverridesByType.TryGetValue(type, out var overrides))
        {
            return overrides;
        }

        overrides = Overrides.None;
        if (Declares(type, "Update"))
        {
            overrides |= Overrides.Update;
        }

        if (Declares(type, "FixedUpdate"))
        {
            overrides |= Overrides.FixedUpdate;
        }

        if (Declares(type, "LateUpdate"))
        {
            overrides |= Overrides.LateUpdate;
        }

        // Two threads may work out the same type at once; both store the same value, so no lock is
        // needed.
        OverridesByType[type] = overrides;
        return overrides;
    }

    private static bool Declares(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // Accepts an override inherited from an intermediate base class, but not an unrelated
        // method of the same name, whose base definition is not Component's and which the
        // lifecycle's call would not reach.
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// An ordered list of live components. Removal leaves a hole that is compacted before the next
    /// run, so removing during a run neither skips nor repeats anyone.
    /// </summary>
    internal sealed class CallList
    {
        private readonly string callback;
        private readonly List<Component?> items = new();
        /// <summary>
        /// Position of each listed component in items; Add, Remove and Compact must keep the two in
        /// step.
        /// </summary>
        private readonly Dictionary<Component, int> indexOf = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Component, int> throwsInARow = new(ReferenceEqualityComparer.Instance);
        private int holes;

        public CallList(string callback) => this.callback = callback;

        /// <summary>
        /// The component must not be listed already, or it would be called twice per run; the
        /// LiveEnabled check in Refresh ensures this.
        /// </summary>
        public void Add(Component component)
        {
            indexOf[component] = items.Count;
            items.Add(component);
        }

        public void Remove(Component component)
        {
            if (indexOf.Remove(component, out var index))
            {
                items[index] = null;
                holes++;
                throwsInARow.Remove(component);
            }
        }

        /// <summary>
        /// Not for use during Run, which indexes items up to a count taken at its start.
        /// </summary>
        public void Clear()
        {
            items.Clear();
            indexOf.Clear();
            throwsInARow.Clear();
            holes = 0;
        }

        public void Run(Action<Component, float> call, float deltaTime)
        {
            Compact();
            // Fixed before the loop, so a component added by a callback is first called in the
            // next run.
            var count = items.Count;
            for (var i = 0; i < count; i++)
            {
                var component = items[i];
                if (component is null)
                {
                    continue;
                }

                try
                {
                    call(component, deltaTime);
                    // The table holds only components whose latest call here threw, so the usual
                    // run skips the lookup.
                    if (throwsInARow.Count > 0)
                    {
                        throwsInARow.Remove(component);
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    CountThrow(component);
                }
            }
        }

        private void CountThrow(Component component)
        {
            // A missing entry counts as 0, so throws one to nine are stored and the tenth
            // disables. Each list counts separately.
            var count = throwsInARow.GetValueOrDefault(component) + 1;
            if (count < ThrowsBeforeDisabling)
            {
                throwsInARow[component] = count;
                return;
            }

            throwsInARow.Remove(component);
            Log.Error($"{component.GetType().Name}.{callback} on \"{component.Node.Name}\" threw {count} times in a row; the component is disabled");
            // Goes through Refresh, which removes the component from all three lists; here that
            // only leaves a hole, so the running loop is undisturbed.
            component.Enabled = false;
        }

        private void Compact()
        {
            if (holes == 0)
            {
                return;
            }

            // Slides survivors down in order. With [A, null, B, null], A stays at 0, B moves from
            // 2 to 1, and the last two slots are cut.
            var write = 0;
            for (var read = 0; read < items.Count; read++)
            {
                var component = items[read];
                if (component is null)
                {
                    continue;
                }

                items[write] = component;
                indexOf[component] = write;
                write++;
            }

            items.RemoveRange(write, items.Count - write);
            holes = 0;
        }
    }

    private static State S => EngineContext.Current.Lifecycle;

    /// <summary>One run's live components, in the order they became live, and what waits to start or to be destroyed.</summary>
    internal sealed class State
    {
        public readonly CallList UpdateList = new("Update");
        public readonly CallList FixedUpdateList = new("FixedUpdate");
        public readonly CallList LateUpdateList = new("LateUpdate");
        public readonly List<Component> PendingStarts = new();
        public readonly List<Node> DestroyedNodes = new();
        public readonly List<Component> DestroyedComponents = new();
        public Component[] StartBuffer = new Component[16];
    }
}
