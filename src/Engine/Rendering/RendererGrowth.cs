namespace Whirlblade.Engine;

/// <summary>
/// Counts the times drawing legitimately allocated: a draw list or buffer that had to grow, or on
/// the desktop a new GPU object for a new mesh, texture, shader or target size. A frame that
/// allocated without moving this count is a fault in the per-frame path.
/// </summary>
public static class RendererGrowth
{
    static RendererGrowth() => EngineRuntime.RegisterReset(static () => Count = 0);

    public static int Count { get; private set; }

    public static void Note() => Count++;
}
