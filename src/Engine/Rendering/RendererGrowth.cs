namespace Whirlblade.Engine;

/// <summary>
/// Counts the times drawing legitimately allocated: a draw list or buffer that had to grow, or on
/// the desktop a new GPU object for a new mesh, texture, shader or target size. A frame that
/// allocated without moving this count is a fault in the per-frame path. The count is the run's.
/// </summary>
public static class RendererGrowth
{
    public static int Count => EngineContext.Current.RendererGrowthCount;

    public static void Note() => EngineContext.Current.RendererGrowthCount++;
}
