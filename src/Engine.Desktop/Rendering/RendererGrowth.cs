namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Counts the times the renderer legitimately allocated: a new GPU object for a new mesh, texture,
/// shader or target size, or a reusable buffer that had to grow. A frame that allocated without
/// moving this count is a fault in the per-frame path.
/// </summary>
internal static class RendererGrowth
{
    public static int Count { get; private set; }

    public static void Note() => Count++;
}
