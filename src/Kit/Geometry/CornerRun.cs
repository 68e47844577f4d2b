namespace Ostak;

/// <summary>
/// The half-edges of a ring from <c>from</c> along <see cref="HalfEdge.Next"/> up to and with
/// <c>to</c>, at most <c>limit</c> of them: the source corners that one half of a split face
/// keeps, for <c>foreach</c>.
/// </summary>
internal struct CornerRun
{
    private readonly HalfEdge from;
    private readonly HalfEdge to;
    private readonly int limit;
    private int taken;

    public CornerRun(HalfEdge from, HalfEdge to, int limit)
    {
        this.from = from;
        this.to = to;
        this.limit = limit;
        Current = from;
    }

    public HalfEdge Current { get; private set; }

    public readonly CornerRun GetEnumerator() => this;

    public bool MoveNext()
    {
        if (taken >= limit || (taken > 0 && Current == to))
        {
            return false;
        }

        Current = taken == 0 ? from : Current.Next;
        taken++;
        return true;
    }
}
