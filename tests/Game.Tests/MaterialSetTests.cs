/*
 * Checks two static helpers of Main on a small node tree: swapping renderers' materials from a set
 * keyed by name, and finding a component among a node's ancestors. Renderer hangs each new
 * renderer under the shared root that is handed to the swap. The host is declared before the root,
 * so it exists when the first node is made.
 */
using System;
using System.Collections.Generic;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

public sealed class MaterialSetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Node root = new("Level");

    public void Dispose() => host.Dispose();

    private MeshRenderer Renderer(string name, params string[] materials)
    {
        var node = new Node(name);
        node.SetParent(root);
        var renderer = node.AddComponent<MeshRenderer>();
        foreach (var material in materials)
        {
            renderer.materials.Add(new Material(material, "Lit"));
        }

        return renderer;
    }

    [Fact]
    public void TheFirstMaterialOfEachActiveRendererIsSwappedForTheSetsMaterialOfTheSameName()
    {
        // Both names are in the set, so only its second place in the list explains why "Block" is
        // left alone.
        var stage = Renderer("Stage", "Stage", "Block");
        var other = Renderer("Other", "Other");
        // This one and the hidden one carry "Stage", which the set does hold; only being switched
        // off keeps them unchanged.
        var disabled = Renderer("Disabled", "Stage");
        disabled.Enabled = false;
        var hidden = Renderer("Hidden", "Stage");
        hidden.Node.SetActive(false);
        var sandStage = new Material("Stage", "Lit");
        var sandBlock = new Material("Block", "Lit");
        var set = new Dictionary<string, Material> { ["Stage"] = sandStage, ["Block"] = sandBlock };

        Main.ReplaceMaterialsInMaterialSet(root, set);

        // Old and new materials have equal names, so only comparing references shows whether a
        // swap took place.
        Assert.Same(sandStage, stage.materials[0]);
        Assert.NotSame(sandBlock, stage.materials[1]);
        Assert.Equal("Other", other.SharedMaterial!.Name);
        Assert.NotSame(sandStage, disabled.SharedMaterial);
        Assert.NotSame(sandStage, hidden.SharedMaterial);
    }

    [Fact]
    public void WithoutASetNothingChanges()
    {
        var stage = Renderer("Stage", "Stage");
        var before = stage.SharedMaterial;

        Main.ReplaceMaterialsInMaterialSet(root, null);

        Assert.Same(before, stage.SharedMaterial);
    }

    [Fact]
    public void GetOwnerFindsTheNearestComponentUpTheTree()
    {
        var level = root.AddComponent<Level>();
        var child = new Node("Child");
        child.SetParent(root);
        var grandChild = new Node("GrandChild");
        grandChild.SetParent(child);

        Assert.Same(level, Main.GetOwner<Level>(grandChild));
        // No ancestor carries a Player, and the search answers null when it runs out of parents.
        Assert.Null(Main.GetOwner<Player>(grandChild));
    }
}
