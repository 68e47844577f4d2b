/*
 * Exercises the scene tree: component searches, parenting and world poses, cloning with
 * Node.Instantiate, destruction and callback order. Tests build a small tree, act on it and
 * compare the result. Those about callbacks read CallbackRecorder's list, which is static per
 * thread and outlives a test, so they clear it before the part they check. Frames are run only for
 * destruction and frame order; the other effects are expected at once.
 */
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class NodeTests : System.IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>root(A) → [a1(A) → [a1x(A, inactive node)], a2(A, disabled component)], b(A).</summary>
    private static Node BuildTree()
    {
        // Marker values follow depth-first order, parent before children, so a search result can
        // be compared as a plain row of numbers.
        var root = new Node("root");
        root.AddComponent<Marker>().value = 0;
        var a1 = new Node("a1");
        a1.SetParent(root);
        a1.AddComponent<Marker>().value = 1;
        var a1x = new Node("a1x");
        a1x.SetParent(a1);
        a1x.AddComponent<Marker>().value = 2;
        a1x.SetActive(false);
        var a2 = new Node("a2");
        a2.SetParent(root);
        var disabled = a2.AddComponent<Marker>();
        disabled.value = 3;
        disabled.Enabled = false;
        var b = new Node("b");
        b.SetParent(root);
        b.AddComponent<Marker>().value = 4;
        return root;
    }

    /// <summary>
    /// Only 2, on the inactive node, depends on the flag. The disabled component 3 is in both rows,
    /// because the search looks at the node's state and not at Enabled.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 3, 4 })]
    [InlineData(true, new[] { 0, 1, 2, 3, 4 })]
    public void ComponentsInChildrenComeInSceneOrder(bool includeInactive, int[] expected)
    {
        var root = BuildTree();

        var found = root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.value);

        Assert.Equal(expected, found);
    }

    [Fact]
    public void FirstComponentInChildrenSkipsInactiveNodesUnlessAsked()
    {
        var root = BuildTree();
        var a1 = root.Find("a1")!;

        Assert.Equal(1, a1.GetComponentInChildren<Marker>()!.value);
        // The search begins with the node it is called on, and a1x is itself inactive, so its own
        // marker is passed over unless inactive nodes are asked for.
        Assert.Null(root.Find("a1/a1x")!.GetComponentInChildren<Marker>());
        Assert.Equal(2, root.Find("a1/a1x")!.GetComponentInChildren<Marker>(includeInactive: true)!.value);
    }

    [Fact]
    public void ParentLookupFindsTheNearestAncestorWithTheComponent()
    {
        var root = BuildTree();
        var leaf = new Node("leaf");
        leaf.SetParent(root.Find("a1/a1x"));
        var rootOnly = root.AddComponent<Linker>();

        // The path up is leaf, a1x, a1, root. The nearest marker wins, 2 on a1x before 1 and 0,
        // even though a1x is inactive; the Linker is found only at the top.
        Assert.Equal(2, leaf.GetComponentInParent<Marker>()!.value);
        Assert.Same(rootOnly, leaf.GetComponentInParent<Linker>());
        Assert.Null(leaf.GetComponentInParent<Camera>());
    }

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        var parent = new Node("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = VectorMath.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new Node("child");
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90° turns +z onto +x; the parent's scale doubles the offset.
        VectorAssert.Close(new Vector3(3, 2, 3), child.Transform.Position);
        VectorAssert.Close(new Vector3(1, 0, 0), child.Transform.Forward);

        // Detaching with the world pose kept moves what was inherited into the local values: the
        // parent's scale of 2 must turn up in the child's own LocalScale, or the child would
        // shrink.
        child.SetParent(null, worldPositionStays: true);
        VectorAssert.Close(new Vector3(3, 2, 3), child.Transform.Position);
        VectorAssert.Close(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Fact]
    public void InstantiateRemapsInternalReferencesAndKeepsExternalOnes()
    {
        var outside = new Node("outside");
        var outsideMarker = outside.AddComponent<Marker>();
        var original = new Node("original");
        var inner = new Node("inner");
        inner.SetParent(original);
        var innerMarker = inner.AddComponent<Marker>();
        innerMarker.value = 7;
        var mesh = new Mesh("shared");
        var linker = original.AddComponent<Linker>();
        // The fields cover the different cases for a copy: inner and its marker lie within the
        // cloned tree, outside lies beyond it, the mesh is a shared asset, and the list, settings
        // and struct carry contents of their own.
        linker.target = inner;
        linker.marker = innerMarker;
        linker.targets.Add(inner);
        linker.targets.Add(outside);
        linker.settings.speed = 5f;
        linker.mesh = mesh;
        linker.hold = new Linker.Hold { node = inner, weight = 0.5f };
        linker.offset = new Vector3(1f, 2f, 3f);

        var copy = Node.Instantiate(original);
        var copiedLinker = copy.GetComponent<Linker>()!;
        var copiedInner = copy.Find("inner")!;

        Assert.NotSame(inner, copiedInner);
        Assert.Same(copiedInner, copiedLinker.target);
        Assert.Same(copiedInner.GetComponent<Marker>(), copiedLinker.marker);
        Assert.Equal(7, copiedLinker.marker!.value);
        // One list can mix both kinds: its first entry now points into the copy, its second still
        // at the outside node. The list object must be new, or adding to the copy's targets would
        // change the original's.
        Assert.Equal(new[] { copiedInner, outside }, copiedLinker.targets);
        Assert.NotSame(linker.targets, copiedLinker.targets);
        Assert.NotSame(linker.settings, copiedLinker.settings);
        // The default speed is 2, so 5 shows that the values were carried over and not just a
        // fresh Settings made.
        Assert.Equal(5f, copiedLinker.settings.speed);
        Assert.Same(mesh, copiedLinker.mesh);
        Assert.Same(copiedInner, copiedLinker.hold.node);
        Assert.Equal(0.5f, copiedLinker.hold.weight);
        // Remapping the node inside the struct must write to the copy's field only; the original
        // still points at its own inner node.
        Assert.Same(inner, linker.hold.node);
        Assert.Equal(new Vector3(1f, 2f, 3f), copiedLinker.offset);
        Assert.Same(outsideMarker, outside.GetComponent<Marker>());
    }

    [Fact]
    public void InstantiateLeavesOutTheSubtreesItIsToldToAndKeepsReferencesToThem()
    {
        var original = new Node("original");
        var kept = new Node("kept");
        kept.SetParent(original);
        var left = new Node("left");
        left.SetParent(original);
        new Node("below left").SetParent(left);
        var linker = original.AddComponent<Linker>();
        linker.target = left;
        linker.marker = kept.AddComponent<Marker>();

        // The predicate matches "left" alone; "below left" is dropped along with its parent.
        var copy = Node.Instantiate(original, null, active: true, leaveOut: n => n.Name == "left");

        Assert.Equal(new[] { "kept" }, copy.Children.Select(c => c.Name));
        var copiedLinker = copy.GetComponent<Linker>()!;
        // A node left out has no counterpart in the copy, so a reference to it is treated like one
        // to an outside node and keeps its target.
        Assert.Same(left, copiedLinker.target);
        Assert.Same(copy.Find("kept")!.GetComponent<Marker>(), copiedLinker.marker);
        Assert.Equal(2, original.ChildCount);
    }

    [Fact]
    public void InstantiatedComponentsSeeTheirFieldsWhenEnabled()
    {
        CallbackRecorder.Calls.Clear();
        var original = new Node("orig");
        // Switched off before the component is added, so the original records no OnEnable. The
        // copy starts inactive too, which leaves time to rename it; the single entry then shows
        // that 42 was in the field before OnEnable ran.
        original.SetActive(false);
        original.AddComponent<CallbackRecorder>().value = 42;

        var copy = Node.Instantiate(original);
        copy.Name = "copy";
        copy.SetActive(true);

        Assert.Equal(new[] { "copy.OnEnable(42)" }, CallbackRecorder.Calls);
    }

    [Fact]
    public void AnInactiveCopyOfAnActiveNodeRunsNoCallbacksAndJoinsNoWorldUntilSwitchedOn()
    {
        CallbackRecorder.Calls.Clear();
        var original = new Node("orig");
        original.AddComponent<CallbackRecorder>().value = 7;
        var body = original.AddComponent<RigidBody>();
        original.AddComponent<SphereCollider>();
        // Drops what setting up the original recorded, so that later entries can come only from
        // the copy.
        CallbackRecorder.Calls.Clear();

        var copy = Node.Instantiate(original, null, active: false);
        copy.Name = "copy";
        var copiedBody = copy.GetComponent<RigidBody>()!;

        // Asking for an inactive copy must not switch the original off, nor take its body out of
        // the world, as the last check confirms.
        Assert.True(original.ActiveSelf);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(CallbackRecorder.Calls);
        Assert.False(copiedBody.IsJoined);

        copy.SetActive(true);

        Assert.Equal(new[] { "copy.OnEnable(7)" }, CallbackRecorder.Calls);
        Assert.True(copiedBody.IsJoined);
        Assert.True(body.IsJoined);
    }

    [Fact]
    public void DestroyIsVisibleAtOnceAndTakesEffectAtTheEndOfTheFrame()
    {
        CallbackRecorder.Calls.Clear();
        var root = new Node("root");
        var victim = new Node("victim");
        victim.SetParent(root);
        victim.AddComponent<CallbackRecorder>();
        // Lets the victim live through a whole frame first; the calls from that frame are then
        // cleared, leaving only those of its destruction.
        host.RunFrame();
        CallbackRecorder.Calls.Clear();

        Node.Destroy(victim);

        // Destroy hides the node from searches, even those that include inactive nodes, and runs
        // OnDisable straight away. The parent's Children still holds it until the next frame ends,
        // when OnDestroy runs.
        Assert.True(victim.IsDestroyed);
        Assert.False(victim.ActiveInHierarchy);
        Assert.Null(root.Find("victim"));
        Assert.Empty(root.GetComponentsInChildren<CallbackRecorder>(includeInactive: true));
        Assert.Equal(new[] { "victim.OnDisable" }, CallbackRecorder.Calls);
        Assert.Single(root.Children);

        host.RunFrame();

        Assert.Empty(root.Children);
        Assert.Equal(new[] { "victim.OnDisable", "victim.OnDestroy" }, CallbackRecorder.Calls);
    }

    [Fact]
    public void CallbacksRunInFrameOrder()
    {
        CallbackRecorder.Calls.Clear();
        new Node("n").AddComponent<CallbackRecorder>();

        host.RunFrame();

        // The exact list also requires that a component's first frame holds one fixed step, run
        // after Start and before Update.
        Assert.Equal(new[] { "n.OnEnable(0)", "n.Start", "n.FixedUpdate", "n.Update", "n.LateUpdate" }, CallbackRecorder.Calls);
    }
}
