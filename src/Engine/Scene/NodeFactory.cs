namespace Whirlblade.Engine;

/// <summary>
/// Builds node trees whose callbacks start only once they are complete (copies, templates,
/// scenes): nothing here runs a lifecycle callback; the caller refreshes the finished subtree.
/// </summary>
internal static class NodeFactory
{
    public static Node CreateDetached(string name, Scene scene, bool active)
    {
        var node = new Node(name, scene);
        node.SetActiveSilently(active);
        return node;
    }

    public static void AttachSilently(Node child, Node parent) => child.AttachSilently(parent);
}
