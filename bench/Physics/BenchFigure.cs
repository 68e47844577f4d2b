/*
 * Build places the parts at fixed offsets from the feet, and Part turns each into a node with one
 * collider and one articulation link, parented to the part it hangs from. The tree runs from the
 * hips to the torso and upper legs, and from the torso to the head and upper arms, with the lower
 * limbs at the ends. Build only appends to the caller's list, ten links per figure, so several
 * figures can share one.
 */
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.Bench;

/// <summary>
/// A ragdoll of eleven articulation links, proportioned like the game's figures: hips, torso and
/// head of boxes and a ball, arms and legs of thin capsules.
/// </summary>
internal static class BenchFigure
{
    /// <summary>Builds a figure standing on <paramref name="feet"/>; returns its hips and adds every other link to <paramref name="limbs"/>.</summary>
    public static ArticulationLink Build(Vector3 feet, List<PhysicsBody> limbs, bool holdHips = false, float torsoSwing = 8f, float headSwing = 15f)
    {
        var hips = Part(null, limbs, "hips", feet + new Vector3(0f, 1f, 0f), Vector3.Zero, box: new Vector3(0.32f, 0.2f, 0.2f));
        hips.Immovable = holdHips;
        // Centre plus anchor gives the joint's height: 1.3 - 0.2 = 1.1, the top of the hips box (1
        // + 0.2 / 2). Moving or resizing a part therefore means adjusting its anchor and its
        // neighbours too.
        var torso = Part(hips, limbs, "torso", feet + new Vector3(0f, 1.3f, 0f), new Vector3(0f, -0.2f, 0f), box: new Vector3(0.34f, 0.4f, 0.2f), swing: torsoSwing);
        Part(torso, limbs, "head", feet + new Vector3(0f, 1.65f, 0f), new Vector3(0f, -0.15f, 0f), radius: 0.13f, swing: headSwing);
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Part(torso, limbs, "upperArm", feet + new Vector3(0.24f * side, 1.33f, 0f), new Vector3(0f, 0.14f, 0f), capsule: 0.3f);
            Part(upperArm, limbs, "lowerArm", feet + new Vector3(0.24f * side, 1.03f, 0f), new Vector3(0f, 0.15f, 0f), capsule: 0.3f);
            var upperLeg = Part(hips, limbs, "upperLeg", feet + new Vector3(0.1f * side, 0.7f, 0f), new Vector3(0f, 0.23f, 0f), capsule: 0.45f);
            Part(upperLeg, limbs, "lowerLeg", feet + new Vector3(0.1f * side, 0.24f, 0f), new Vector3(0f, 0.23f, 0f), capsule: 0.46f);
        }

        return hips;
    }

    private static ArticulationLink Part(
        ArticulationLink? parent,
        List<PhysicsBody> limbs,
        string name,
        Vector3 position,
        Vector3 anchor,
        Vector3 box = default,
        float radius = 0f,
        float capsule = 0f,
        float swing = 70f)
    {
        var node = new Node(name);
        if (parent is not null)
        {
            node.SetParent(parent.Node);
        }

        node.Transform.Position = position;
        // A box wins over a ball, and a call with neither gets a capsule, so limb calls must pass
        // its height.
        if (box != default)
        {
            node.AddComponent<BoxCollider>().size = box;
        }
        else if (radius > 0f)
        {
            node.AddComponent<SphereCollider>().radius = radius;
        }
        else
        {
            var shape = node.AddComponent<CapsuleCollider>();
            shape.radius = 0.06f;
            shape.height = capsule;
        }

        var link = node.AddComponent<ArticulationLink>();
        link.anchorPosition = anchor;
        link.swingLimitDegrees = swing;
        link.twistMinDegrees = -30f;
        link.twistMaxDegrees = 30f;
        // The root stays out of the list; a caller that wants to push the hips too adds the
        // returned link itself.
        if (parent is not null)
        {
            limbs.Add(link);
        }

        return link;
    }
}
